/*
 * Runs three web requests as coroutines and keeps their results in the world's preferences, so
 * they outlast the session. Awake registers the one live controller, fills in the addresses and
 * asks for an ID if none is stored; Start then asks for the friend count, and FixedUpdate watches
 * a preference flag that triggers the referrer report. Each coroutine waits on the request's Done
 * and looks at Error before it uses Text. DataManager turns the results into the shared link and
 * the unlocks.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;

namespace Brackenleap.Online;

/// <summary>
/// The referral client on the surviving "ReferralController" object: gets this install's
/// referral ID from the server once, reads how many friends joined through its link at every
/// start and grants the milestone rewards, and reports once the friend whose link brought this
/// install here.
/// </summary>
public sealed class ReferralController : Component
{
    public const string ObjectName = SurvivingObjects.ReferralControllerName;
    public const string GenerateIdPath = "PHP/referralScripts/generateID.php";
    public const string CheckCountPath = "PHP/referralScripts/checkCount.php";
    public const string CheckIdPath = "PHP/referralScripts/checkID.php";
    public const int IdLength = 32;

    /// <summary>
    /// Keyed weakly by world, so an entry here does not keep a discarded world alive.
    /// </summary>
    private static readonly ConditionalWeakTable<World, ReferralController> PerWorld = new();

    /// <summary>
    /// Awake overwrites this and the three addresses from the world's server link; in an autoplay
    /// session they keep their initial values.
    /// </summary>
    public string secretKey = "";
    public string checkIDURL = "";
    public string getIDURL = "";
    public string referralCountURL = "";
    /// <summary>
    /// Filled only when GetID succeeds. With an ID already stored it stays empty, so read the
    /// ReferralID preference for the lasting value.
    /// </summary>
    public string uniqueID = "";
    /// <summary>
    /// Requests a new ID even when one is stored; a valid answer then replaces the stored one.
    /// </summary>
    public bool debug_generateEveryTime;

    private readonly RepeatedErrorFilter _errors = new();

    /// <summary>The live controller of this world, or null.</summary>
    public static ReferralController? InstanceIn(World world) =>
        PerWorld.TryGetValue(world, out var live) && !live.IsDestroyed && !live.GameObject.IsDestroyed ? live : null;

    public static ReferralController? Instance => GameWorld.Current is { } world ? InstanceIn(world) : null;

    /// <summary>The client on the surviving "ReferralController" object, which is made when the app has none yet.</summary>
    public static ReferralController Ensure(World world)
    {
        // Must come first: the lookup by name below relies on the object existing. An existing
        // component on it is reused rather than doubled.
        SurvivingObjects.Ensure(world);
        if (InstanceIn(world) is { } live) return live;
        var obj = world.Find(ObjectName, includeInactive: true)!;
        return obj.GetComponent<ReferralController>() ?? obj.AddComponent<ReferralController>();
    }

    /// <summary>An ID as our server issues them: 32 characters of a–z and 0–9.</summary>
    public static bool IsReferralId(string? text) =>
        text is { Length: IdLength } && text.All(static c => c is >= 'a' and <= 'z' or >= '0' and <= '9');

    public static string Md5Sum(string strToEncrypt) => RequestHash.Md5Sum(strToEncrypt);

    protected override void Awake()
    {
        World.DontDestroyOnLoad(GameObject);
        // A second copy removes its whole object before it registers, so the first controller
        // keeps its place and its running requests.
        if (InstanceIn(World) is { } live && live != this)
        {
            World.Destroy(GameObject);
            return;
        }
        // The table may still hold a destroyed controller for this world, and a plain Add would
        // throw on that existing key.
        PerWorld.AddOrUpdate(World, this);
        // A self-playing session (tests, benchmarks, attract) leaves the player's referral state alone.
        if (GameSettings.Autoplay)
        {
            Enabled = false;
            return;
        }

        var link = GameServerLink.Of(World);
        secretKey = link.Settings.ReferralSecret;
        // Base and path are joined as they are, so the base has to end in a slash. The addresses
        // must be set before any coroutine below starts.
        checkIDURL = link.ServerBase + CheckIdPath;
        getIDURL = link.ServerBase + GenerateIdPath;
        referralCountURL = link.ServerBase + CheckCountPath;

        var prefs = World.Preferences;
        // HasID becomes 1 only after a valid ID is saved, so a failed request is repeated at the
        // next start.
        if (prefs.GetInt(PreferenceKeys.HasID, 0) == 0 || debug_generateEveryTime) startGetID();
        DataManager.InstanceIn(World).updateReferralLink();
        prefs.SetInt(PreferenceKeys.HasReferrerID, 1);
        // Shows the last saved count until the server answers; GetReferralCount then overwrites
        // it.
        World.Figures.TryAdd("referralCount", prefs.GetInt(PreferenceKeys.ReferralCount, 0));
    }

    protected override void Start()
    {
        // Awake disables the component under autoplay and leaves the addresses unset, so no count
        // may be requested then.
        if (Enabled) startGetReferralCount();
    }

    protected override void FixedUpdate()
    {
        // Only the value 1 triggers a report. It turns to 2 at once, so the next step returns
        // early while the request is still running.
        var prefs = World.Preferences;
        if (prefs.GetInt(PreferenceKeys.Referred, 0) != 1) return;
        // Marked as reported before the request goes out: one credit per delivery, never a retry loop.
        prefs.SetInt(PreferenceKeys.Referred, 2);
        startCheckID();
    }

    public void startGetID() => StartCoroutine(GetID());

    public void startGetReferralCount() => StartCoroutine(GetReferralCount());

    public void startCheckID() => StartCoroutine(CheckID());

    private IEnumerator GetID()
    {
        var request = GameServerLink.Of(World).Get(getIDURL);
        yield return request.Done;
        if (request.Error is { } error)
        {
            GameServerLink.Of(World).ReportFailure(_errors, "There was an error getting the newly generated ID: " + error);
            yield break;
        }
        var id = request.Text;
        if (!IsReferralId(id))
        {
            // Stored, a bad ID would sit in every shared link for good; unstored, the next start asks again.
            GameLog.LogError($"The server's new referral ID is not {IdLength} characters of a-z and 0-9; not stored.");
            yield break;
        }
        GameLog.Log("newID: " + id);
        uniqueID = id;
        var prefs = World.Preferences;
        prefs.SetInt(PreferenceKeys.HasID, 1);
        prefs.SetString(PreferenceKeys.ReferralID, id);
        GameLog.Log("Saved referralID to preferencestore!");
        // The link built in Awake predates this ID and has to be rebuilt.
        DataManager.InstanceIn(World).updateReferralLink();
    }

    private IEnumerator GetReferralCount()
    {
        var address = referralCountURL + "?h=" + Uri.EscapeDataString(World.Preferences.GetString(PreferenceKeys.ReferralID, ""));
        var request = GameServerLink.Of(World).Get(address);
        yield return request.Done;
        if (request.Error is { } error)
        {
            GameServerLink.Of(World).ReportFailure(_errors, "There was an error getting the referralCount: " + error);
            yield break;
        }
        // Text that is not a whole number leaves the saved count and the unlocks untouched.
        // Surrounding white space is accepted: " 3 " gives 3.
        if (!int.TryParse(request.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count)) yield break;
        GameLog.Log("Count:  " + request.Text);
        GameLog.Log("https://" + address);
        if (World.Find("ReferralCounter")?.GetComponent<Text>() is { } counter)
            counter.Value = count.ToString(CultureInfo.InvariantCulture);
        World.Preferences.SetInt(PreferenceKeys.ReferralCount, count);
        World.Figures["referralCount"] = count;
        refreshReferralUnlocks(count);
        GameLog.Log("Saved referralCount: " + count.ToString(CultureInfo.InvariantCulture) + " to preferencestore!");
    }

    /// <summary>
    /// The milestones add up: a count of 2 unlocks trail 1 and character 1 but not stage 1. It runs
    /// after each successful count, so the same unlocks are requested again, and a lower count
    /// takes none back.
    /// </summary>
    public void refreshReferralUnlocks(int count)
    {
        GameLog.Log("refreshReferralUnlocks()");
        var hub = DataManager.InstanceIn(World);
        if (count >= 1) hub.unlockTrail(1, true);
        if (count >= 2) hub.unlockCharacter(1, true);
        if (count >= 3) hub.unlockStage(1, true);
    }

    private IEnumerator CheckID()
    {
        GameLog.Log("CheckID()");
        var prefs = World.Preferences;
        var referrer = prefs.GetString(PreferenceKeys.ReferrersID, "");
        var own = prefs.GetString(PreferenceKeys.ReferralID, "");
        // The length test keeps two missing IDs from counting as a match. Referred is already 2
        // here, so leaving early also ends the report for good.
        if (referrer.Length > 0 && referrer == own)
        {
            GameLog.Log("The referrer is this install's own ID; no credit asked.");
            yield break;
        }
        // The hash covers the unescaped referrer followed directly by the key; only the query
        // value is escaped. Changing the order or hashing the escaped text would give a different
        // hash.
        var address = checkIDURL + "?ID=" + Uri.EscapeDataString(referrer) + "&hash=" + Md5Sum(referrer + secretKey);
        var request = GameServerLink.Of(World).Get(address);
        yield return request.Done;
        if (request.Error is { } error) GameServerLink.Of(World).ReportFailure(_errors, "There was an error checking the referrers ID: " + error);
        else GameLog.Log("Increased referrers score by 1 : " + request.Text + " !");
    }
}
