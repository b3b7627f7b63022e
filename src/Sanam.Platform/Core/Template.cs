namespace Sanam.Platform;

/// <summary>
/// A named factory that builds an object tree, as authored object templates are. Instantiate it through
/// <see cref="World.Instantiate(Template, System.Numerics.Vector2, float)"/> or under a parent; Awake of the new
/// components runs after the whole tree is built.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal GameObject Build(World world)
    {
        using var scope = world.Enter();
        return build();
    }
}
