using Brackenleap.Engine;
using Brackenleap.Engine.Audio;
using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Scenes;

/// <summary>A run's sounds are ready on the device before they first play, wherever the device comes from.</summary>
[Collection("Best-score file")] // the best-score keeper is one per app
public sealed class RunSoundsReadyTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-sounds-");

    public void Dispose() => DataFolders.Delete(_dir);

    // Silent voices (the game sees sounds take their time), and a note of what was readied and played.
    private sealed class ReadyingDevice(World world) : IAudioDevice
    {
        private readonly SilentAudioDevice _silent = new(() => world.Time.UnscaledTime);
        public readonly HashSet<AudioClip> Prepared = [];
        public readonly List<AudioClip> Played = [];
        public readonly List<string> PlayedUnprepared = [];

        public bool IsAvailable => true;
        public void Prepare(AudioClip clip) => Prepared.Add(clip);

        public IVoice Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            Played.Add(clip);
            if (!Prepared.Contains(clip)) PlayedUnprepared.Add(clip.Name);
            return _silent.Play(clip, volume, pitch, loop);
        }

        public void Update() => _silent.Update();
        public void Release(IVoice voice) => _silent.Release(voice);
    }

    // Installed before the scene is built, or once the run has started and its sources have
    // readied their clips on the silent device (a window's device comes while the world is set up
    // beside it): the clips are readied again on the device that comes.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_sound_of_a_run_to_its_game_over_is_ready_before_it_first_plays(bool deviceOnceStarted)
    {
        var world = new World(3) { PersistentDataPath = _dir.FullName };
        var device = new ReadyingDevice(world);
        if (!deviceOnceStarted) AudioSystem.Of(world).Device = device;
        AutoplayRun.Load(world);
        if (deviceOnceStarted)
        {
            world.Step(1f / 60f);
            AudioSystem.Of(world).Device = device;
        }

        var player = world.FindComponent<Player>()!;
        GameOver? gameOver = null;
        for (var frames = 0; frames < 60 * 300 && gameOver is not { gameOver: true }; frames++)
        {
            world.Step(1f / 60f);
            gameOver ??= world.FindComponent<GameOver>();
        }

        Assert.True(gameOver is { gameOver: true }, "the run reached no game over");
        Assert.Contains(device.Played, player.jumpClips.Contains); // the jumps were heard
        Assert.Contains(device.Played, player.audioOnDeath.Contains);
        Assert.Empty(device.PlayedUnprepared);
    }
}
