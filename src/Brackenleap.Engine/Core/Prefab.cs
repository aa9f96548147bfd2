using System.Numerics;

namespace Brackenleap.Engine;

/// <summary>
/// A template: a named recipe that builds a fresh object tree each time it is copied, so no copy
/// ever shares state with another or with the template.
/// </summary>
public sealed class Prefab(string name, Action<GameObject> build)
{
    public string Name { get; } = name;

    /// <summary>The same template with <paramref name="more"/> run on each copy after it is built (a scene's dressing adds its parts this way).</summary>
    public Prefab Then(Action<GameObject> more) => new(Name, obj =>
    {
        build(obj);
        more(obj);
    });

    public GameObject Instantiate(World world, Vector3 position, float rotation = 0f, Transform? parent = null) =>
        world.Build(() =>
        {
            var obj = world.CreateObject(Name);
            build(obj);
            if (parent is not null) obj.Transform.SetParent(parent, worldPositionStays: false);
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            return obj;
        });
}
