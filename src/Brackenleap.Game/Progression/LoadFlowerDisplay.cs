using Brackenleap.Engine.UI;
using Brackenleap.Engine;

namespace Brackenleap.Progression;

/// <summary>Shows the stored flower balance, kept current every frame (made as text only when it changes).</summary>
public sealed class LoadFlowerDisplay : Component
{
    public Text? textCounter;

    protected override void Start() => Show();

    protected override void Update() => Show();

    private void Show()
    {
        if (textCounter is not null) textCounter.Value = NumberText.Of(World.Preferences.GetInt(FlowerCounter.FlowerCountKey, 0));
    }
}
