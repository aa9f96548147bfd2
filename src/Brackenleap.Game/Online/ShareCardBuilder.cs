/*
 * Shows a share sheet as a dialog and passes the player's choice back to it. Build lays out the
 * dialog once, wires its buttons to copy, save and cancel, and returns the component; Open then
 * fills the labels from a sheet and shows the panel. Each button goes through Finish, which closes
 * the card before acting on the sheet held in _open.
 */
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Platform;

namespace Brackenleap.Online;

/// <summary>The share sheet as a card over the game: the text, the link, Copy, Save picture, Cancel.</summary>
public sealed class ShareCard : Component, IShareCard
{
    public const string ObjectName = "ShareCard";

    public GameObject? panel;
    public Text? message;
    public Text? link;
    public Button? savePicture;

    private ShareSheet? _open;

    public void Open(ShareSheet sheet)
    {
        _open = sheet;
        if (message is not null) message.Value = sheet.Text;
        // Only the label is shortened; the sheet keeps its full link. A 100-character link shows
        // its first 32 characters, the ellipsis and its last 31, 64 in all.
        if (link is not null) link.Value = ShortLink(sheet.Url ?? "", 64);
        if (savePicture is not null) savePicture.Interactable = sheet.HasPicture;
        panel?.SetActive(true);
    }

    /// <summary>A long link as its start and its end around "…": the end carries the player's ID, so it stays in view.</summary>
    public static string ShortLink(string url, int max) =>
        url.Length <= max ? url : url[..(max / 2)] + "…" + url[^(max / 2 - 1)..];

    public void copy() => Finish(s => s.Copy());

    public void save() => Finish(s => s.SavePicture(PicturesFolder.Resolve(GameServerLink.Of(World).Settings.PicturesFolder)));

    public void cancel() => Finish(s => s.Cancel());

    private void Finish(Action<ShareSheet> act)
    {
        // The field is cleared before the action runs, so a second press finds null and does
        // nothing, and a sheet opened by the action itself is not wiped afterwards.
        var sheet = _open;
        _open = null;
        panel?.SetActive(false);
        if (sheet is not null) act(sheet);
    }

    public static ShareCard Build(World world, GameObject canvas)
    {
        var holder = world.CreateObject(ObjectName);
        holder.Transform.SetParent(canvas.Transform, false);
        holder.AddComponent<RectTransform>().Stretch();
        var (layer, card) = OnlineUi.Dialog(world, holder, "ShareSheet", new Vector2(960f, 1140f));
        // Made before the buttons, because their handlers are methods of this instance.
        var share = holder.AddComponent(new ShareCard { panel = layer });
        OnlineUi.Label(card, "Title", "Share", 90f, new Vector2(0.5f, 0.88f), new Vector2(880f, 130f), bold: true);
        share.message = OnlineUi.Label(card, "Message", "", 50f, new Vector2(0.5f, 0.68f), new Vector2(780f, 260f));
        share.link = OnlineUi.Label(card, "Link", "", 30f, new Vector2(0.5f, 0.52f), new Vector2(860f, 130f), color: new Color(0.25f, 0.2f, 0.5f));
        OnlineUi.Button(card, "Copy", "Copy", new Vector2(0.5f, 0.38f), new Vector2(600f, 120f), OnlineUi.Green, share.copy);
        share.savePicture = OnlineUi.Button(card, "SavePicture", "Save picture", new Vector2(0.5f, 0.25f), new Vector2(600f, 120f), OnlineUi.Blue, share.save);
        OnlineUi.Button(card, "Cancel", "Cancel", new Vector2(0.5f, 0.12f), new Vector2(600f, 120f), OnlineUi.Pink, share.cancel);
        return share;
    }
}
