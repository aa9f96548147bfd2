using Brackenleap.Engine;
using Brackenleap.Engine.Input;

namespace Brackenleap.Menus;

/// <summary>
/// The run's pause: the pause control, Escape and the gamepad's Start freeze the game and show
/// the pause screen; pressed again (or Resume) they let it run. Losing the window's focus pauses
/// too. The control is inert, and hidden, while something else holds the game frozen (the first
/// run's tutorial, an ad card) or once the run is over, so it can never set a frozen game going
/// under another screen. A jump pressed while paused is dropped on resume.
/// </summary>
public sealed class TogglePause : Component
{
    public GameObject? pauseScreen;
    public GameObject? camera;
    public GameObject? player;
    public GameObject? jumpButton;

    /// <summary>The pause control itself, hidden while it would do nothing.</summary>
    public GameObject? pauseControl;

    public ToggleTutorialPaused? tutorial;

    /// <summary>Screens that end or interrupt the run (game over, the continue offer): no pausing while one shows.</summary>
    public List<GameObject> blockingScreens = [];

    private bool _paused;
    private bool _dropJump;

    public bool IsPaused => _paused;

    protected override void Update()
    {
        pauseControl?.SetActive(CanPause || _paused);
        if (Input.GetKeyDown(Key.Escape) || Input.GetGamepadButtonDown(GamepadButton.Start)) togglePause();
    }

    protected override void LateUpdate()
    {
        // After every Update of the resume frame, so a jump key read this same frame is dropped too.
        if (!_dropJump) return;
        _dropJump = false;
        player?.GetComponent<Horizontal.Player>()?.dropJumpPress();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && !_paused && CanPause) PauseGame();
    }

    /// <summary>The run is live and nothing else has frozen it.</summary>
    private bool CanPause =>
        player is { IsDestroyed: false } && Time.TimeScale != 0f && !(tutorial?.HoldsGame ?? false) && !Blocked();

    private bool Blocked()
    {
        foreach (var s in blockingScreens)
            if (s is { IsDestroyed: false, ActiveInHierarchy: true }) return true;
        return false;
    }

    public void togglePause()
    {
        if (_paused) ResumeGame();
        else if (CanPause) PauseGame();
    }

    public void PauseGame()
    {
        _paused = true;
        Time.TimeScale = 0f;
        jumpButton?.SetActive(false);
        MenuPanel.SetShown(pauseScreen, true);
    }

    public void ResumeGame()
    {
        _paused = false;
        Time.TimeScale = 1f;
        jumpButton?.SetActive(true);
        MenuPanel.SetShown(pauseScreen, false);
        _dropJump = true;
        player?.GetComponent<Horizontal.Player>()?.dropJumpPress();
    }
}
