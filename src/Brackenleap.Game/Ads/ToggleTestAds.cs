/*
 * Finds the Canvas on its own object in Awake and hides it, then lets one button handler flip its
 * Enabled flag; when there is no Canvas, the handlers return early and nothing changes.
 */
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Ads;

/// <summary>A hidden test panel with ad buttons, opened and closed from a debug control.</summary>
public sealed class ToggleTestAds : Component
{
    public bool isOpen;
    public Canvas? adsCanvas;

    protected override void Awake()
    {
        adsCanvas = GetComponent<Canvas>();
        if (adsCanvas is not null) adsCanvas.Enabled = false;
    }

    public void openCanvasButtonClick()
    {
        if (adsCanvas is null) return;
        // Asks the canvas and not isOpen, so the toggle follows what is really showing.
        if (adsCanvas.Enabled) disableCanvas();
        else enableCanvas();
    }

    public void enableCanvas()
    {
        if (adsCanvas is null) return;
        adsCanvas.Enabled = true;
        isOpen = true;
    }

    public void disableCanvas()
    {
        if (adsCanvas is null) return;
        adsCanvas.Enabled = false;
        isOpen = false;
    }
}
