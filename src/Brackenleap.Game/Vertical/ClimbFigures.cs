using System.Globalization;
using Brackenleap.Engine;

namespace Brackenleap.Verical;

/// <summary>
/// The climb's figures for the summary line: the score, the height climbed and where the
/// darkness is. Written when their whole-unit values change and at exit, not every frame.
/// </summary>
public sealed class ClimbFigures : Component
{
    public Player? player;
    public Darkness? darkness;

    private int _score = -1, _height = int.MinValue, _darknessUnit = int.MinValue;
    private float _lastHeight;

    protected override void Start()
    {
        var figures = World.Figures;
        figures.TryAdd("gameOvers", 0);
        figures.TryAdd("bestSaved", 0);
        Report(force: true);
    }

    protected override void LateUpdate() => Report(force: false);

    protected override void OnApplicationQuit() => Report(force: true);

    private void Report(bool force)
    {
        var figures = World.Figures;
        if (player is { IsDestroyed: false })
        {
            _lastHeight = player.standingHeight;
            if (player.score is { } s && s.currentScore != _score) figures["score"] = _score = s.currentScore;
        }
        var height = (int)MathF.Floor(_lastHeight);
        if (height != _height || force) figures["climbHeight"] = Math.Round(_lastHeight, 2);
        _height = height;
        if (darkness is { IsDestroyed: false })
        {
            var y = darkness.Transform.Position.Y;
            var unit = (int)MathF.Floor(y);
            if (unit != _darknessUnit || force) figures["darknessY"] = Math.Round(y, 2);
            _darknessUnit = unit;
        }
        if (force && _score < 0) figures["score"] = _score = 0;
    }
}
