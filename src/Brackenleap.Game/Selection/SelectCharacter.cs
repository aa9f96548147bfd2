/*
 * Holds the chosen character as a number from 1 to 3 in the world's preferences and redraws the
 * picker from that stored number. One pair of buttons steps from the stored number and refreshes
 * the icon; the other derives it from a click counter and refreshes the highlights. Each handler
 * stores first and redraws second, because the redraw reads the preference back.
 */
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Logging;

namespace Brackenleap.Selection;

/// <summary>
/// The character picker. Its next and previous buttons cycle Pinky → Bluu → Chubs and back and
/// store the choice at once; the icon of the stored character shows beside the picker.
/// </summary>
public sealed class SelectCharacter : Component
{
    public GameObject? highlight1, highlight2, highlight3;
    public Animator? player1Anim, player2Anim, player3Anim;
    public GameObject? player2, player3;
    public GameObject? pinkyIcon, chubsIcon, blueIcon;
    public int skinCount = 1;
    public int selected;
    public int clickCount = 1;

    protected override void Start()
    {
        // Falls back to 0, which matches no highlight, so with nothing stored the loop below hides
        // all three.
        selected = Stored(0);
        ShowAll();
        if (highlight1 is not null)
            for (var i = 1; i <= 3; i++)
                if (i != selected) Highlight(i)?.SetActive(false);
        updatePlayerIcon();
    }

    protected override void Update() => skinCount = 3;

    private void ShowAll()
    {
        player2?.SetActive(true);
        player3?.SetActive(true);
        highlight2?.SetActive(true);
        highlight3?.SetActive(true);
        skinCount = 3;
    }

    private int Stored(int fallback) => World.Preferences.GetInt(PreferenceKeys.SelectedCharacter, fallback);
    private void Store(int n) => World.Preferences.SetInt(PreferenceKeys.SelectedCharacter, n);

    public void nextCharacter2()
    {
        // With nothing stored this counts as 1 and stores 2; a number outside 0 to 3 stays as it
        // is.
        switch (Stored(1))
        {
            case 1: Store(2); break;
            case 2: Store(3); break;
            case 3 or 0: Store(1); break;
        }
        updatePlayerIcon();
    }

    public void previousCharacter2()
    {
        switch (Stored(2))
        {
            case 1: Store(3); break;
            case 2: Store(1); break;
            case 3: Store(2); break;
            case 4: Store(3); break;
        }
        updatePlayerIcon();
    }

    /// <summary>The older click-count picker: the stored character follows the click counter, not the selection.</summary>
    public void nextCharacter()
    {
        clickCount += 1;
        // From the initial count of 1, a click gives count 2, v = 3 and stored character 1; the
        // next clicks store 2, then 3.
        var v = clickCount % 3 + 1;
        selected = v;
        GameLog.Log("selecctteedL  " + v);
        Store(v % 3 + 1);
        updateHighlights();
    }

    public void previousCharacter()
    {
        clickCount -= 1;
        // The count can fall below zero, where % would give a negative remainder; Abs keeps v
        // within 1 to 3.
        var v = Math.Abs(clickCount) % 3 + 1;
        selected = v;
        Store(v % 3 + 1);
        updateHighlights();
    }

    public void setCharacter(int characterID)
    {
        if (characterID is >= 1 and <= 3) Store(characterID);
        GameLog.Log("You Selected id: " + characterID);
    }

    public void updatePlayerIcon()
    {
        pinkyIcon?.SetActive(false);
        blueIcon?.SetActive(false);
        chubsIcon?.SetActive(false);
        var icon = Stored(1) switch { 1 => pinkyIcon, 2 => blueIcon, 3 => chubsIcon, _ => null };
        icon?.SetActive(true);
    }

    public void updateHighlights()
    {
        // Replaces the v that the click handlers put in selected with the number actually stored.
        selected = Stored(0);
        GameLog.Log(selected + " " + clickCount);
        // An unknown number leaves the highlights as they were.
        if (selected is < 1 or > 3) return;
        for (var i = 1; i <= 3; i++) Highlight(i)?.SetActive(i == selected);
        Preview(selected)?.Play("Idle");
        Highlight(selected)?.GetComponent<Animator>()?.Play("Idle");
    }

    private GameObject? Highlight(int i) => i switch { 1 => highlight1, 2 => highlight2, 3 => highlight3, _ => null };
    private Animator? Preview(int i) => i switch { 1 => player1Anim, 2 => player2Anim, 3 => player3Anim, _ => null };
}
