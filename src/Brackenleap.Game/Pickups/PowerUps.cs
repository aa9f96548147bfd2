using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Particles;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.UI;

namespace Brackenleap.Pickups;

/// <summary>
/// A power-up's menu toggle: on stores 1 and says "On", off stores 0 and says "Off". It shows the
/// stored switch when it starts, so a toggle never reads on while its power-up is off (or the
/// other way round), whatever state the panel was made in.
/// </summary>
public abstract class PowerUpToggle : Component
{
    public Toggle? m_Toggle;
    public GameObject? TextOnOff;
    public Text? text1;

    protected abstract string Key { get; }

    protected override void Start()
    {
        text1 ??= TextOnOff?.GetComponent<Text>();
        m_Toggle ??= GetComponent<Toggle>();
        if (m_Toggle is null) return;
        m_Toggle.OnValueChanged.AddListener(ToggleValueChanged);
        var on = World.Preferences.GetInt(Key, 0) == 1;
        m_Toggle.SetIsOnWithoutNotify(on);
        if (text1 is not null) text1.Value = on ? "On" : "Off";
    }

    public void ToggleValueChanged(bool change)
    {
        if (m_Toggle is null) return;
        var prefs = World.Preferences;
        if (m_Toggle.IsOn)
        {
            prefs.SetInt(Key, 1);
            if (text1 is not null) text1.Value = "On";
        }
        else
        {
            prefs.SetInt(Key, 0);
            GameLog.Log(Key + " is set to: " + prefs.GetInt(Key, 0));
            if (text1 is not null) text1.Value = "Off";
        }
    }
}

public sealed class TripleJumpController : PowerUpToggle
{
    protected override string Key => PreferenceKeys.UseTripleJump;
}

public sealed class WateringCanController : PowerUpToggle
{
    protected override string Key => PreferenceKeys.UseWateringCan;
}

/// <summary>A power-up's supply display: the supply is unlimited, so it shows the infinity icon and no number.</summary>
public abstract class PowerUpCounter : Component
{
    public const float RefreshSeconds = 2f;

    public GameObject? InfinityIcon;
    public float timer = RefreshSeconds;

    protected override void Start() => updateCounter();

    protected override void Update()
    {
        if (timer > 0f)
        {
            timer -= Time.DeltaTime;
            return;
        }
        timer = RefreshSeconds;
        updateCounter();
    }

    public void updateCounter()
    {
        InfinityIcon?.SetActive(true);
        if (GetComponent<Text>() is { } text) text.Value = "";
    }
}

public sealed class TripleJumpCounter : PowerUpCounter;

public sealed class WateringCanCounter : PowerUpCounter;

/// <summary>In a run: shows the runner's watering can when it is switched on, and marks the run as one with a power-up.</summary>
public sealed class UseWateringCan : Component
{
    public GameObject? wateringCan;

    protected override void Start()
    {
        var hub = DataManager.InstanceIn(World);
        if (World.Preferences.GetInt(PreferenceKeys.UseWateringCan, 0) == 1)
        {
            wateringCan?.SetActive(true);
            hub.powerupUsed = true;
            hub.wateringBeingUsed = true;
        }
        else
        {
            wateringCan?.SetActive(false);
            hub.wateringBeingUsed = false;
        }
    }
}

/// <summary>
/// On the watering can: pours while at least one flower is inside its area. Hidden (the runner
/// died with flowers inside, which never report leaving), it forgets them and stops pouring, so
/// it does not pour on after a respawn.
/// </summary>
public sealed class ToggleWateringCan : Component
{
    public GameObject? wateringCanParticles;
    public float flowRate = 16f;
    public int queue;

    private ParticleSystem? _particles;

    public bool Pouring => _particles is { } p && p.RateOverTime > 0f;

    protected override void Start()
    {
        _particles = wateringCanParticles?.GetComponent<ParticleSystem>();
        if (_particles is not null) _particles.RateOverTime = 0f;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag(Flowee.FlowerTag)) return;
        StartCoroutine(pourWater());
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag(Flowee.FlowerTag)) return;
        var before = queue;
        queue = Math.Max(0, queue - 1);
        if (before == 1) SetRate(0f);
    }

    public System.Collections.IEnumerator pourWater()
    {
        queue += 1;
        SetRate(flowRate);
        yield break;
    }

    protected override void OnDisable()
    {
        queue = 0;
        SetRate(0f);
    }

    private void SetRate(float rate)
    {
        _particles ??= wateringCanParticles?.GetComponent<ParticleSystem>();
        if (_particles is not null) _particles.RateOverTime = rate;
    }
}
