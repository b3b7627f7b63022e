using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The one modal message of every screen: a text and, by its type, an OK button, Yes and No, a back button or none.
/// Pressing OK, Yes or No tells every subscriber once and closes the pop-up; the back button takes the player to the
/// login screen and tells nobody.
/// </summary>
public sealed class PopUp : Component, IModalPanel
{
    public enum PopUpType { OneChoice = 0, TwoChoice = 1, ZeroChoice = 2, BackToLogin = 3 }

    public enum PopUpCallBackType { Ok = 0, Yes = 1, No = 2 }

    public delegate void CallBackClick(PopUpCallBackType type);

    public UIText? txtText;
    public event CallBackClick? OnClick;
    public GameObject? ButtonOK;
    public GameObject? ButtonYes;
    public GameObject? ButtonNo;
    public GameObject? ButtonBack;

    /// <summary>The type last given to <see cref="SetData"/>; the keyboard follows it.</summary>
    public PopUpType popUpType = PopUpType.OneChoice;

    /// <summary>The frame the manager opened it in; keys pressed in that frame are not its.</summary>
    public long OpenedFrame = -1;

    private bool pressed;

    // The frame in which a key closed it is covered by the manager, which stays open for the rest of that frame.
    public bool IsOpen => !pressed && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Whether a button was pressed: the pop-up is closing.</summary>
    public bool IsClosing => pressed;

    public string Text => txtText?.Text ?? "";

    public void SetData(string SetText, PopUpType SetType = PopUpType.OneChoice)
    {
        if (txtText != null) txtText.Text = SetText;
        popUpType = SetType;
        var (ok, yes, no, back) = SetType switch
        {
            PopUpType.OneChoice => (true, false, false, false),
            PopUpType.TwoChoice => (false, true, true, false),
            PopUpType.ZeroChoice => (false, false, false, false),
            PopUpType.BackToLogin => (false, false, false, true),
            _ => ((bool?)null, false, false, false),
        };
        // A type outside the four sets only the text.
        if (ok is not { } showOk) return;
        ButtonOK?.SetActive(showOk);
        ButtonYes?.SetActive(yes);
        ButtonNo?.SetActive(no);
        ButtonBack?.SetActive(back);
    }

    public void ClickOKButton() => Answer(PopUpCallBackType.Ok);

    public void ClickYesButton() => Answer(PopUpCallBackType.Yes);

    public void ClickNoButton() => Answer(PopUpCallBackType.No);

    /// <summary>The back button's action: the login screen (the scene change ends this pop-up with its scene).</summary>
    public void ClickBackButton()
    {
        if (pressed) return;
        pressed = true;
        World.Scenes.LoadScene(SceneNames.Login);
    }

    public void RemoveAllEvent() => OnClick = null;

    private void Answer(PopUpCallBackType type)
    {
        // A second press before the destroy is applied (a click and a key in one frame) must not call anyone again.
        if (pressed || IsDestroyed) return;
        pressed = true;
        var subscribers = OnClick;
        if (subscribers != null)
            foreach (var subscriber in subscribers.GetInvocationList().Cast<CallBackClick>())
            {
                // One failing subscriber must not keep the others from hearing the answer, nor the pop-up open.
                try { subscriber(type); }
                catch (Exception ex) { Debug.LogError("pop-up subscriber failed: " + ex); }
            }
        RemoveAllEvent();
        GameObject.Destroy(GameObject);
    }

    /// <summary>Enter and Escape as the buttons of this type: Enter is OK or Yes; Escape is OK, No or Back.</summary>
    public void PressKey(Key key)
    {
        switch (popUpType, key)
        {
            case (PopUpType.OneChoice, Key.Enter or Key.Escape):
                ClickOKButton();
                break;
            case (PopUpType.TwoChoice, Key.Enter):
                ClickYesButton();
                break;
            case (PopUpType.TwoChoice, Key.Escape):
                ClickNoButton();
                break;
            case (PopUpType.BackToLogin, Key.Escape):
                ClickBackButton();
                break;
        }
    }
}

/// <summary>A short text that goes away by itself.</summary>
public sealed class Notice : Component
{
    public UIText? txtText;

    public string Text => txtText?.Text ?? "";

    public void SetData(string SetText)
    {
        if (txtText != null) txtText.Text = SetText;
    }
}
