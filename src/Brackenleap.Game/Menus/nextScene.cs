using Brackenleap.Engine;
using Brackenleap.Platform;

namespace Brackenleap.Menus;

/// <summary>
/// Leaves the intro for the next scene when the intro ends, or at once on a tap or click.
/// Both may happen; the second load asks for the same scene again, which changes nothing.
/// </summary>
public sealed class nextScene : Component
{
    public IntroPlayer? VideoPlayer;
    public string SceneName = "Menu";

    protected override void Start()
    {
        VideoPlayer?.loopPointReached.AddListener(LoadScene);
    }

    protected override void OnDestroy()
    {
        VideoPlayer?.loopPointReached.RemoveListener(LoadScene);
    }

    protected override void Update()
    {
        if (Input.GetButtonDown("Fire1")) World.Scenes.Load(SceneName);
    }

    public void LoadScene(IntroPlayer player) => World.Scenes.Load(SceneName);
}
