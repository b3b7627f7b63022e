using Sanam.Platform;

namespace Sanam.Game;

// Small components a scene puts on a button; each binds itself to the button on its object.

/// <summary>Loads the scene named <see cref="Scene"/>.</summary>
public sealed class ButtonChangeScene : Component
{
    public string Scene = "";

    protected override void Awake()
    {
        if (GetComponent<UIButton>() is { } button) button.OnClick += Click;
    }

    public void Click() => World.Scenes.LoadScene(Scene);
}

/// <summary>Deletes every stored setting of the app.</summary>
public sealed class ButtonDeleteSettings : Component
{
    protected override void Awake()
    {
        if (GetComponent<UIButton>() is { } button) button.OnClick += ClearAllSettings;
    }

    public void ClearAllSettings() => PlayerPrefs.DeleteAll();
}

/// <summary>Opens <see cref="WebSite"/> in the browser; the opener takes http and https addresses only.</summary>
public sealed class ButtonOpenURL : Component
{
    public string WebSite = "";

    protected override void Awake()
    {
        if (GetComponent<UIButton>() is { } button) button.OnClick += Click;
    }

    public void Click()
    {
        if (!World.UrlOpener.Open(WebSite)) Debug.LogWarning("not opened: " + WebSite);
    }
}

/// <summary>Shows or hides <see cref="Target"/>.</summary>
public sealed class ButtonShowTarget : Component
{
    public GameObject? Target;

    public void Show(bool Set) => Target?.SetActive(Set);
}
