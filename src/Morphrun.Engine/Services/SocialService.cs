namespace Morphrun.Engine;

/// <summary>
/// The social service of one world. On the desktop it initialises at once; hiding and showing the
/// game follow the window's focus, which the desktop reports through <see cref="SetGameShown"/>.
/// App activations are counted.
/// </summary>
public sealed class SocialService
{
    private Action<bool>? onHideGame;
    private bool gameShown = true;

    /// <summary>The current world's social service.</summary>
    public static SocialService Current => World.Current.GetService<SocialService>();

    public bool IsInitialized { get; private set; }

    /// <summary>Makes the next initialisation fail (a service that cannot start).</summary>
    public bool Unavailable { get; set; }

    public bool AdvertiserTrackingEnabled { get; set; }
    public bool AutoLogAppEventsEnabled { get; set; }
    public bool AdvertiserIdCollectionEnabled { get; set; }

    /// <summary>How many times app activation was reported.</summary>
    public int ActivationCount { get; private set; }

    /// <summary>Whether the game is shown (not hidden by the service).</summary>
    public bool IsGameShown => gameShown;

    /// <summary>
    /// Initialises the service and then calls <paramref name="onInitComplete"/>, whether or not it
    /// succeeded (the caller checks <see cref="IsInitialized"/>). <paramref name="onHideGame"/> is
    /// told false when the game is hidden and true when it is shown again.
    /// </summary>
    public void Init(Action? onInitComplete, Action<bool>? onHideGame)
    {
        if (!Unavailable)
        {
            IsInitialized = true;
            this.onHideGame = onHideGame;
        }
        onInitComplete?.Invoke();
    }

    /// <summary>Reports an application start.</summary>
    public void ActivateApp()
    {
        if (!IsInitialized) throw new InvalidOperationException("The social service is not initialised");
        ActivationCount++;
    }

    /// <summary>The platform shows or hides the game (window focus, minimising).</summary>
    public void SetGameShown(bool shown)
    {
        if (gameShown == shown) return;
        gameShown = shown;
        if (IsInitialized) onHideGame?.Invoke(shown);
    }
}
