using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// One card on the lesson's board. It waits greyed until a page gives it a task; then it can be dragged onto its
/// marked spot, or plays a canned attack, buff or spell. It glides to wherever it belongs next.
/// </summary>
public sealed class CardTutorial : Component, IDragHandler, ILongTapHandler
{
    public Vector3 TargetPosition;
    public float MoveSpeed = 12.5f;
    public bool isUserMoveCard;
    public GameObject? TargetCast;
    public SpriteRenderer? cardImage;
    public string QuestName = "";
    public CardTutorial? OpponentCard;
    public Transform? Graveyard;
    public Template? AttackEffectTemplate;
    public Template? DefeatEffectTemplate;
    public Template? FireBallEffectTemplate;
    public Template? BuffEffectTemplate;
    public GameObject? Victory;
    public List<GameObject> HideWhenDragList = new();
    public bool isSpell;
    public TextLabel? txtTargetBuffATK;
    public GameObject? TargetBuff;
    public TextLabel? txtLife;
    public Vector3 OriginalPos;
    public BoxCollider2D? myCollider;
    public Touchable? dragController;
    public string ID = "";

    /// <summary>The size the card shrinks to on its graveyard, as a share of its own (the piles are smaller than a card).</summary>
    public float GraveyardScale = 1f;

    /// <summary>The hand the card is held in until it is cast; casting it closes the hand's gap.</summary>
    public TutorialHand? Hand;

    /// <summary>The labels printed on the card; they are drawn just above its picture, wherever that is in the order.</summary>
    public readonly List<TextLabel> faceLabels = new();

    public const string PlayerTag = "Player";
    public static readonly Color Grey = new(128, 128, 128, 255);
    public const float EffectLifetime = 3f;
    public const int DragOrder = 20;

    /// <summary>Where the spell's projectile starts and lands: from the player's side to the opponent's.</summary>
    public static readonly Vector3 FireBallFrom = new(0, -4, 0);
    public static readonly Vector3 FireBallTo = new(0, 4, 0);

    private static TutorialCore? Core => TutorialCore.Instance;

    /// <summary>How fast the card shrinks onto a graveyard, in card sizes per second.</summary>
    public const float ScaleSpeed = 2.5f;

    private float targetScale = 1f;

    protected override void Start()
    {
        TargetPosition = new Vector3(Transform.Position, 0);
        TargetCast?.SetActive(false);
        if (cardImage != null) cardImage.Color = Grey;
        myCollider = GetComponent<BoxCollider2D>();
        dragController = GetComponent<Touchable>();
        if (dragController != null) dragController.DragEnabled = false;
    }

    protected override void Update()
    {
        if (isUserMoveCard) return;
        var target = new Vector2(TargetPosition.X, TargetPosition.Y);
        var pos = Transform.Position;
        var distance = Vector2.Distance(pos, target);
        var step = MoveSpeed * World.Time.DeltaTime;
        Transform.Position = distance <= step ? target : pos + (target - pos) / distance * step;
        var scale = Transform.LocalScale.X;
        if (scale != targetScale)
        {
            var grow = ScaleSpeed * World.Time.DeltaTime;
            var next = Math.Abs(targetScale - scale) <= grow ? targetScale : scale + Math.Sign(targetScale - scale) * grow;
            Transform.LocalScale = new Vector2(next, next);
        }
    }

    public void BeginQuest(string SetQuestName)
    {
        Debug.Log("BeginQuest");
        QuestName = SetQuestName;
        switch (SetQuestName)
        {
            case "4_1":
            case "8_2":
                SetTint(Color.White);
                SetDrag(true);
                break;
            case "4_2":
                SetTint(Grey);
                SetDrag(false);
                break;
            case "5_1":
            case "10_1":
                Invoke(Attack, 0.5f);
                break;
            case "8_1":
                SetTint(Color.White);
                SetDrag(true);
                Core?.SetMana("6/6");
                break;
        }
    }

    public void OnDragStart()
    {
        CloseDetail();
        isUserMoveCard = true;
        TargetCast?.SetActive(true);
        SetOrder(DragOrder);
        foreach (var o in HideWhenDragList) o.SetActive(false);
    }

    public void OnDragEnd()
    {
        isUserMoveCard = false;
        var spots = new List<GameObject>();
        if (myCollider != null)
            foreach (var c in Physics2D.OverlapCollider(myCollider))
                if (!c.GameObject.CompareTag(PlayerTag))
                    spots.Add(c.GameObject);
        // Over two spots the drop is ambiguous and over none it missed: either way the card goes back to its place.
        if (spots.Count == 1)
        {
            TargetPosition = new Vector3(spots[0].Transform.Position, 0);
            if (myCollider != null) myCollider.Enabled = false;
            Hand?.Remove(this);
            DoneQuest();
        }
        TargetCast?.SetActive(false);
        SetOrder(0);
        foreach (var o in HideWhenDragList) o.SetActive(true);
    }

    public void DoneQuest()
    {
        Core?.DoneQuest(QuestName);
        switch (QuestName)
        {
            case "4_1":
            case "8_2":
                DisableCollider();
                break;
            case "8_1":
                DisableCollider();
                Buff();
                break;
        }
        if (isSpell)
        {
            ToGraveyard();
            EffectFireBall(FireBallFrom, FireBallTo);
        }
    }

    public void Attack()
    {
        OriginalPos = TargetPosition;
        TargetPosition = new Vector3(TargetPosition.X, TargetPosition.Y + 0.7f, TargetPosition.Z);
        Invoke(StartAttackEffect, 0.1f);
        Invoke(BackToOriginalPos, 0.3f);
        Invoke(OpponentDefeat, 0.9f);
        if (OpponentCard == null) Invoke(ShowVictory, 0.9f);
    }

    public void StartAttackEffect() =>
        SpawnEffect(AttackEffectTemplate, new Vector2(TargetPosition.X, TargetPosition.Y + 0.8f));

    public void BackToOriginalPos()
    {
        TargetPosition = OriginalPos;
        if (txtLife != null) txtLife.Text = QuestName == "5_1" ? "10" : "0";
    }

    public void OpponentDefeat()
    {
        if (OpponentCard == null) return;
        OpponentCard.StartDefeatEfect();
        OpponentCard.ToGraveyard();
        OpponentCard = null;
    }

    public void StartDefeatEfect() => SpawnEffect(DefeatEffectTemplate, Transform.Position);

    public void ShowVictory() => Victory?.SetActive(true);

    public void ToGraveyard()
    {
        if (Graveyard == null)
        {
            Debug.Log("no find pos");
            return;
        }
        TargetPosition = new Vector3(Graveyard.Position, 0);
        targetScale = GraveyardScale;
    }

    public void Buff()
    {
        if (txtTargetBuffATK != null) txtTargetBuffATK.Text = "5";
        if (TargetBuff != null) SpawnEffect(BuffEffectTemplate, TargetBuff.Transform.Position);
    }

    public void EffectFireBall(Vector3 from, Vector3 to)
    {
        if (FireBallEffectTemplate != null)
        {
            var ball = World.Instantiate(FireBallEffectTemplate, new Vector2(from.X, from.Y));
            if (ball.GetComponent<Fireball>() is { } flight) flight.TargetPosition = to;
            // A projectile without a flight of its own would stay for good.
            else World.Destroy(ball, EffectLifetime);
        }
        if (txtLife != null) txtLife.Text = "5";
    }

    public void OnLongTapStart()
    {
        if (isUserMoveCard) return;
        var card = CardDataBaseCore.Instance?.GetCardDataBase(ID);
        if (card == null)
        {
            Debug.Log("no find card: " + ID);
            return;
        }
        Core?.ViewCard(true, cardImage?.Sprite, card.Name, card.Mana.ToString(), card.Rarity, card.Type, card.ATK.ToString(),
            card.HP.ToString(), card.Text_TH, card.TextDetail_TH);
    }

    public void OnLongTapEnd() => CloseDetail();

    private static void CloseDetail() => Core?.ViewCard(false, null, "", "", "", "", "", "", "", "");

    private void SetTint(Color colour)
    {
        if (cardImage != null) cardImage.Color = colour;
    }

    private void SetDrag(bool on)
    {
        if (dragController != null) dragController.DragEnabled = on;
    }

    private void DisableCollider()
    {
        if (myCollider != null) myCollider.Enabled = false;
    }

    private void SetOrder(int order)
    {
        if (cardImage != null) cardImage.SortingOrder = order;
        foreach (var label in faceLabels) label.SortingOrder = order + 1;
    }

    private void SpawnEffect(Template? template, Vector2 at)
    {
        if (template == null) return;
        World.Destroy(World.Instantiate(template, at), EffectLifetime);
    }
}

/// <summary>
/// The learner's hand: the cards not cast yet, spaced evenly around the hand's centre. A cast card leaves it and the
/// rest glide together, so no gap is left where it was.
/// </summary>
public sealed class TutorialHand : Component
{
    public readonly List<CardTutorial> Cards = new();
    public Vector2 Centre;
    public float Spacing = 2f;

    public void Remove(CardTutorial card)
    {
        if (!Cards.Remove(card)) return;
        for (var i = 0; i < Cards.Count; i++)
        {
            var at = Centre + new Vector2((i - (Cards.Count - 1) / 2f) * Spacing, 0);
            Cards[i].TargetPosition = new Vector3(at, 0);
        }
    }
}
