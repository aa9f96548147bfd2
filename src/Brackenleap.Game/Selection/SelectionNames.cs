using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Selection;

/// <summary>The names the pickers show, by stored item number (null where a number names nothing).</summary>
public static class SelectionNames
{
    public static readonly string?[] Characters = [null, "Pinky", "Bluu", "Chubs"];
    public static readonly string[] Trails = ["None", "Blaze", "Woosh", "Tri-Color", "Ghost"];
    public static readonly string[] Stages = ["Clouds", "Jungle", "Hills", "Forest"];
    public static readonly string?[] Difficulties = [null, "Peaceful", "Normal", "Ragdoll"];
    public static readonly string?[] Modes = [null, "Classic", "Neon"];

    /// <summary>The name of item <paramref name="n"/>, or null for a number outside the table.</summary>
    public static string? Of(string?[] table, int n) => n >= 0 && n < table.Length ? table[n] : null;
}

/// <summary>
/// A picker's name display: every frame shows the name of the stored item; a stored number that
/// names nothing leaves the text as it was.
/// </summary>
public abstract class DisplaySelectedText : Component
{
    public Text? _text;
    public int lastValue;

    protected abstract string Key { get; }
    protected abstract int Default { get; }
    protected abstract string?[] Names { get; }

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        _text ??= GetComponent<Text>();
        lastValue = World.Preferences.GetInt(Key, Default);
        if (SelectionNames.Of(Names, lastValue) is { } name && _text is not null) _text.Value = name;
    }
}

public sealed class DisplaySelectedCharacterText : DisplaySelectedText
{
    protected override string Key => PreferenceKeys.SelectedCharacter;
    protected override int Default => 1;
    protected override string?[] Names => SelectionNames.Characters;
}

public sealed class DisplaySelectedTrailText : DisplaySelectedText
{
    protected override string Key => PreferenceKeys.SelectedTrail;
    protected override int Default => 0;
    protected override string?[] Names => SelectionNames.Trails;
}

public sealed class DisplaySelectedStageText : DisplaySelectedText
{
    protected override string Key => PreferenceKeys.SelectedBackground;
    protected override int Default => 0;
    protected override string?[] Names => SelectionNames.Stages;
}

public sealed class DisplaySelectedDifficultyText : DisplaySelectedText
{
    public DisplaySelectedDifficultyText() => lastValue = 2;
    protected override string Key => PreferenceKeys.SelectedDifficulty;
    protected override int Default => 2;
    protected override string?[] Names => SelectionNames.Difficulties;
}

public sealed class DisplaySelectedModeText : DisplaySelectedText
{
    public DisplaySelectedModeText() => lastValue = 1;
    protected override string Key => PreferenceKeys.SelectedMode;
    protected override int Default => 1;
    protected override string?[] Names => SelectionNames.Modes;
}
