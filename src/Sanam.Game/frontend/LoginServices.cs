using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// How the desktop stands in for the login services and the policy page (a world service; the app sets it from its
/// options, tests set their own). Without one, <see cref="FromEnvironment"/> decides.
/// </summary>
public sealed class DesktopLoginSettings
{
    /// <summary>The Facebook stand-in fails to initialise (to exercise that path).</summary>
    public bool FacebookInitFails { get; init; }

    /// <summary>This "platform" supports Sign in with Apple.</summary>
    public bool AppleSupported { get; init; } = true;

    /// <summary>The Facebook stand-in's state file (recent test identities, the session); null: beside the stored settings.</summary>
    public string? FacebookStatePath { get; init; }

    /// <summary>The Sign in with Apple stand-in's state file (credential states, quick login, injected errors); null: beside the stored settings.</summary>
    public string? AppleStatePath { get; init; }

    /// <summary>How long a minted login token is good for; the saved login's token is renewed at every start.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(1);

    /// <summary>The web page of the privacy policy (http or https); empty hides the link.</summary>
    public string PolicyUrl { get; init; } = "";

    /// <summary>Shows the debug buttons (delete every setting, load the "test" player); always on in a debug build.</summary>
    public bool DebugButtons { get; init; }

    /// <summary>
    /// SANAM_FACEBOOK_INIT_FAILS=1, SANAM_APPLE_SIGNIN=0, SANAM_FACEBOOK_STATE, SANAM_APPLE_STATE, SANAM_POLICY_URL,
    /// SANAM_DEBUG_BUTTONS=1.
    /// </summary>
    public static DesktopLoginSettings FromEnvironment() => new()
    {
        FacebookInitFails = Environment.GetEnvironmentVariable("SANAM_FACEBOOK_INIT_FAILS") == "1",
        AppleSupported = Environment.GetEnvironmentVariable("SANAM_APPLE_SIGNIN") != "0",
        FacebookStatePath = NonEmpty(Environment.GetEnvironmentVariable("SANAM_FACEBOOK_STATE")),
        AppleStatePath = NonEmpty(Environment.GetEnvironmentVariable("SANAM_APPLE_STATE")),
        PolicyUrl = Environment.GetEnvironmentVariable("SANAM_POLICY_URL") ?? "",
        DebugButtons = Environment.GetEnvironmentVariable("SANAM_DEBUG_BUTTONS") == "1",
    };

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

#if DEBUG
    public bool ShowDebugButtons => true;
#else
    public bool ShowDebugButtons => DebugButtons;
#endif
}

/// <summary>The login services of a world, made on first use from its <see cref="DesktopLoginSettings"/>.</summary>
public static class LoginServices
{
    public static DesktopLoginSettings Settings(World world)
    {
        var s = world.GetService<DesktopLoginSettings>();
        if (s != null) return s;
        s = DesktopLoginSettings.FromEnvironment();
        world.SetService(s);
        return s;
    }

    public static IFacebookLogin Facebook(World world)
    {
        if (world.GetService<IFacebookLogin>() is { } fb) return fb;
        var s = Settings(world);
        var state = new StandInFile(s.FacebookStatePath ?? Beside(world, "facebook"), world.Log);
        var service = new DesktopFacebookLogin(world, state, () => Prompt<IFacebookSignInPrompt>(world), s.FacebookInitFails);
        world.SetService<IFacebookLogin>(service);
        return service;
    }

    public static ISignInWithApple Apple(World world)
    {
        if (world.GetService<ISignInWithApple>() is { } apple) return apple;
        var s = Settings(world);
        var state = new StandInFile(s.AppleStatePath ?? Beside(world, "apple"), world.Log);
        var service = new DesktopSignInWithApple(world, state, () => Prompt<IAppleSignInPrompt>(world), s.AppleSupported);
        world.SetService<ISignInWithApple>(service);
        return service;
    }

    /// <summary>
    /// A token the game server accepts for this login, signed with the key the desktop shares with the server; null when
    /// this run has no key (then no login is saved: an unsigned one would only be refused).
    /// </summary>
    public static string? MintToken(World world, string loginId, int loginType)
    {
        var key = world.GetService<DesktopServiceKeys>()?.TokenKey;
        if (string.IsNullOrEmpty(key)) return null;
        return LoginToken.Mint(loginId, loginType, Settings(world).TokenLifetime, key);
    }

    /// <summary>Shown when no login can be signed: the server would refuse it.</summary>
    public const string NoKeyText = "ลงชื่อเข้าใช้ไม่ได้ เพราะยังติดต่อเซิร์ฟเวอร์เกมไม่ได้";

    // The stand-ins' files go with the settings file (settings.json: settings.facebook.json), so a second window with
    // settings of its own also has login services of its own.
    private static string? Beside(World world, string service) =>
        world.Settings.Path is { } p ? Path.ChangeExtension(Path.GetFullPath(p), null) + "." + service + ".json" : null;

    private static T? Prompt<T>(World world) where T : class
    {
        foreach (var p in world.FindAll<T>()) return p;
        return null;
    }
}
