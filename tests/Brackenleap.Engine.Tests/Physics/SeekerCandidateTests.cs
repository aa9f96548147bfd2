using System.Numerics;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Tests.Core;

namespace Brackenleap.Engine.Tests.Physics;

/// <summary>
/// A hand-tested trigger (the chaser's column) keeps the broad phase's candidates around it
/// between steps. Whatever happens to the tiles around it — moved, switched off and on, made to
/// fall and stood again, laid anew, destroyed, sliding by their own velocity — it must hear the
/// same enters and exits, in the same order, as a trigger that asks the broad phase every step.
/// </summary>
public class SeekerCandidateTests
{
    private static List<string> Play(int seed, bool keep)
    {
        var world = new World();
        world.Physics.KeepsSeekerCandidates = keep;
        var journal = new List<string>();
        var random = new Random(seed);
        var dt = world.Time.FixedDeltaTime;

        GameObject Tile(string name, Vector2 at, BodyType2D? body) => world.Build(() =>
        {
            var obj = world.CreateObject(name);
            obj.Transform.Position = new Vector3(at, 0f);
            if (body is { } type) obj.AddComponent(new Rigidbody2D { BodyType = type });
            obj.AddComponent(new BoxCollider2D { Size = new Vector2(1f, random.Next(2) == 0 ? 1f : 0.5f) });
            obj.AddComponent(new Recorder { Journal = journal, Label = name });
            return obj;
        });

        var columns = new List<GameObject>();
        for (var c = 0; c < 2; c++)
        {
            var column = world.Build(() =>
            {
                var obj = world.CreateObject($"column{c}");
                obj.Transform.Position = new Vector3(-4f + c * 9f, 0f, 0f);
                obj.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Kinematic, Velocity = new Vector2(2.5f - c * 5f, 0f) });
                obj.AddComponent(new BoxCollider2D { Size = new Vector2(0.6f, 9f), IsTrigger = true });
                obj.AddComponent(new Recorder { Journal = journal, Label = obj.Name });
                return obj;
            });
            columns.Add(column);
        }
        // Stacks of tiles the columns sweep over: several begin to overlap in the same step.
        var tiles = new List<GameObject>();
        for (var x = -6; x <= 8; x++)
            for (var y = -3; y <= 3; y += 2)
                if (random.Next(3) > 0) tiles.Add(Tile($"t{x},{y}", new Vector2(x, y), random.Next(3) == 0 ? null : BodyType2D.Kinematic));

        for (var step = 0; step < 900; step++)
        {
            journal.Add($"-- {step}");
            var tile = tiles[random.Next(tiles.Count)];
            var rb = tile.GetComponent<Rigidbody2D>();
            var near = new Vector2(columns[random.Next(2)].Transform.Position.X + random.Next(-3, 4), random.Next(-4, 5));
            switch (random.Next(12))
            {
                case 0: tile.Transform.Position = new Vector3(near, 0f); break;
                case 1: tile.SetActive(!tile.ActiveSelf); break;
                case 2 when rb is not null: rb.BodyType = rb.BodyType == BodyType2D.Dynamic ? BodyType2D.Kinematic : BodyType2D.Dynamic; break;
                case 3 when rb is { BodyType: BodyType2D.Kinematic }: rb.Velocity = rb.Velocity == Vector2.Zero ? new Vector2(random.Next(-4, 5), 0f) : Vector2.Zero; break;
                case 4: tiles.Add(Tile($"n{step}", near, random.Next(2) == 0 ? null : BodyType2D.Kinematic)); break;
                case 5 when tiles.Count > 20:
                    world.Destroy(tile);
                    tiles.Remove(tile);
                    break;
                case 6: tile.GetComponent<Collider2D>()!.Enabled = !tile.GetComponent<Collider2D>()!.Enabled; break;
                case 7 when rb is not null: rb.Enabled = !rb.Enabled; break;
            }
            // The columns turn back at the ends of the field, and now and then jump.
            foreach (var column in columns)
            {
                var body = column.GetComponent<Rigidbody2D>()!;
                var x = column.Transform.Position.X;
                if (x > 8f || x < -6f) body.Velocity = new Vector2(x > 8f ? -2.5f : 2.5f, 0f);
                if (random.Next(80) == 0) column.Transform.Position = new Vector3(random.Next(-5, 8), random.Next(-1, 2), 0f);
            }
            world.Step(dt);
        }
        return journal.Where(e => !e.StartsWith("--") ? e.Contains("Trigger") : true).ToList();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Kept_candidates_hear_what_asking_the_broad_phase_every_step_hears(int seed)
    {
        var asked = Play(seed, keep: false);
        var kept = Play(seed, keep: true);

        Assert.True(asked.Count(e => e.Contains("TriggerEnter")) > 300, "the columns met tiles often");
        // Steps where a column began to overlap more than one tile: the order of those enters counts.
        var crowded = 0;
        for (int i = 0, enters = 0; i < asked.Count; i++)
        {
            if (asked[i].StartsWith("--")) { if (enters > 1) crowded++; enters = 0; }
            else if (asked[i].StartsWith("column") && asked[i].Contains("TriggerEnter")) enters++;
        }
        Assert.True(crowded > 10, $"only {crowded} steps with several enters");
        Assert.Equal(asked, kept);
    }
}
