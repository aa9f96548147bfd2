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
        if (link is not null) link.Value = sheet.Url ?? "";
        if (savePicture is not null) savePicture.Interactable = sheet.HasPicture;
        panel?.SetActive(true);
    }

    public void copy() => Finish(s => s.Copy());

    public void save() => Finish(s => s.SavePicture(PicturesFolder.Resolve(GameServerLink.Of(World).Settings.PicturesFolder)));

    public void cancel() => Finish(s => s.Cancel());

    private void Finish(Action<ShareSheet> act)
    {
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
        var (layer, card) = OnlineUi.Dialog(world, holder, "ShareSheet", new Vector2(960f, 1000f));
        var share = holder.AddComponent(new ShareCard { panel = layer });
        OnlineUi.Label(card, "Title", "Share", 90f, new Vector2(0.5f, 0.88f), new Vector2(880f, 130f), bold: true);
        share.message = OnlineUi.Label(card, "Message", "", 54f, new Vector2(0.5f, 0.66f), new Vector2(840f, 260f), bold: true);
        share.link = OnlineUi.Label(card, "Link", "", 30f, new Vector2(0.5f, 0.47f), new Vector2(860f, 130f), color: new Color(0.25f, 0.2f, 0.5f));
        OnlineUi.Button(card, "Copy", "Copy", new Vector2(0.5f, 0.31f), new Vector2(600f, 120f), OnlineUi.Green, share.copy);
        share.savePicture = OnlineUi.Button(card, "SavePicture", "Save picture", new Vector2(0.5f, 0.18f), new Vector2(600f, 120f), OnlineUi.Blue, share.save);
        OnlineUi.Button(card, "Cancel", "Cancel", new Vector2(0.5f, 0.06f), new Vector2(600f, 110f), OnlineUi.Pink, share.cancel);
        return share;
    }
}
