using Sanam.Platform;

namespace Sanam.Game;

/// <summary>One page of the lesson: its text board, how many tasks end it, and the tasks it hands to cards.</summary>
public sealed class TutorialData
{
    public GameObject? Word;
    public int QuestCount;
    public bool ShowTutor = true;
    public bool ShowNextButton = true;
    public List<BeginQuestData> TargetBeginQuest = new();
}

/// <summary>A task a page gives to one tutorial card.</summary>
public sealed class BeginQuestData
{
    public string QuestName = "";
    public GameObject? Target;
}

/// <summary>
/// Runs the lesson: shows one page after another, hands each page's tasks to its cards, and moves on when the tasks
/// are done or the next button is pressed. After the last page the sign-in screen follows.
/// </summary>
public sealed class TutorialCore : Component
{
    public static TutorialCore? Instance => World.Current.GetInstance<TutorialCore>();

    public List<TutorialData> TutorialDataList = new();
    public int nowIndexWord;
    public int nowQuest;
    public GameObject? buttonNext;

    /// <summary>The next button's label: on the last page it says the game begins, since it leads to sign-in.</summary>
    public UIText? txtNext;
    public GameObject? Tutor;
    public TextLabel? txtMyMana;
    public CardDetailView? detail;
    public int mana = 6;
    public float delaynext;

    /// <summary>Where the lesson leads once its last page is passed.</summary>
    public const string NextScene = SceneNames.Login;

    public const string NextText = "ถัดไป";
    public const string StartText = "เริ่มเล่น";

    public bool IsViewCardOpen => detail?.IsOpen == true;

    protected override void Awake() => ClaimInstance<TutorialCore>();

    protected override void Start()
    {
        // A lesson that failed to load must not leave the player on an empty board.
        if (TutorialDataList.Count == 0)
        {
            Debug.LogError("tutorial: the lesson has no pages; going on to sign-in");
            World.Scenes.LoadScene(NextScene);
            return;
        }
        HideWords();
        TutorialDataList[0].Word?.SetActive(true);
        LabelNext();
    }

    public void ClickNext() => NextWord();

    public void NextWord()
    {
        HideWords();
        nowIndexWord++;
        if (nowIndexWord >= TutorialDataList.Count)
        {
            World.Scenes.LoadScene(NextScene);
            return;
        }
        var page = TutorialDataList[nowIndexWord];
        page.Word?.SetActive(true);
        buttonNext?.SetActive(page.ShowNextButton);
        Tutor?.SetActive(page.ShowTutor);
        foreach (var quest in page.TargetBeginQuest)
        {
            if (quest.Target == null) continue;
            Debug.Log(quest.Target.Name);
            quest.Target.GetComponent<CardTutorial>()?.BeginQuest(quest.QuestName);
        }
        nowQuest = page.QuestCount;
        LabelNext();
    }

    private void LabelNext()
    {
        if (txtNext != null) txtNext.Text = nowIndexWord >= TutorialDataList.Count - 1 ? StartText : NextText;
    }

    public void DoneQuest(string SetQuestName)
    {
        nowQuest--;
        switch (SetQuestName)
        {
            case "4_1":
                SetMana("0/1");
                delaynext = 0.5f;
                break;
            case "8_1":
                mana -= 1;
                SetMana(mana + "/6");
                delaynext = 3f;
                break;
            case "8_2":
                mana -= 5;
                SetMana(mana + "/6");
                delaynext = 3f;
                break;
        }
        if (nowQuest <= 0)
        {
            Invoke(NextWord, delaynext);
            delaynext = 0;
        }
    }

    public void SetMana(string Set)
    {
        if (txtMyMana != null) txtMyMana.Text = Set;
    }

    public void ViewCard(bool SetEnable, Sprite? SetImage, string SetName, string SetMana, string SetRarity, string SetType,
        string SetATK, string SetHP, string SetText, string SetTextDetail) =>
        detail?.ViewCard(SetEnable, SetImage, SetName, SetMana, SetRarity, SetType, SetATK, SetHP, SetText, SetTextDetail);

    private void HideWords()
    {
        foreach (var page in TutorialDataList) page.Word?.SetActive(false);
    }
}

/// <summary>Space or Enter presses the lesson's next button while it is shown and nothing covers the screen.</summary>
public sealed class TutorialNextKey : Component
{
    public UIButton? Button;

    protected override void Update()
    {
        if (Button == null || !(World.Input.GetKeyDown(Key.Space) || World.Input.GetKeyDown(Key.Enter))) return;
        if (!Button.GameObject.ActiveInHierarchy || TutorialCore.Instance?.IsViewCardOpen == true || ScreenKit.AnyModalOpen(World)) return;
        Button.Click();
    }
}
