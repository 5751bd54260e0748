using System.Numerics;
using Tumbra.Engine;

/// <summary>The recipes of the special skins' decorations, registered under "Skins/" + name.</summary>
/// <remarks>
/// A decoration is placed on the target view at its origin (the target is one unit across, centred there) and drawn
/// just above the target's picture. Each carries the <see cref="ISpecialSkinController"/> that the view binding tells
/// which target it sits on.
/// </remarks>
public static class SkinTemplates
{
    /// <summary>Folder of the decoration templates.</summary>
    public const string Folder = "Skins/";

    public const string Crown = Folder + "Crown";

    public const string LuckyHat = Folder + "LuckyHat";

    public const string WinterHat = Folder + "WinterHat";

    private static readonly Color Gold = Color.FromBytes(0xFF, 0xC8, 0x3D);
    private static readonly Color GoldRim = Color.FromBytes(0xB4, 0x6A, 0x00);

    private static int Order => GameTemplates.Sorting.TargetDetail + 1;

    /// <summary>Registers every decoration through <paramref name="register"/>(path, template).</summary>
    public static void RegisterAll(Action<string, SceneTemplate> register)
    {
        register(Crown, new SceneTemplate("crown", BuildCrown));
        register(LuckyHat, new SceneTemplate("lucky hat", BuildLuckyHat));
        register(WinterHat, new SceneTemplate("winter hat", BuildWinterHat));
    }

    private static void BuildCrown(SceneObject root)
    {
        var crown = Part(root, "Crown", new Vector2(0f, 0.62f));
        var gold = Shape(crown, [new(-0.36f, -0.14f), new(0.36f, -0.14f), new(0.42f, 0.2f), new(0.2f, 0.04f), new(0f, 0.26f), new(-0.2f, 0.04f), new(-0.42f, 0.2f)], Gold, 0);
        gold.OutlineColor = GoldRim;
        gold.OutlineWidth = 0.05f;
        Shape(Part(crown, "Jewel", new Vector2(0f, -0.02f)), Circle(0.06f), Color.FromBytes(0xE7, 0x1D, 0x36), 1);
        root.AddBehaviour<CrownSkinController>();
    }

    // A green top hat with a gold buckle, and a burst of gold coins now and then.
    private static void BuildLuckyHat(SceneObject root)
    {
        var hat = Part(root, "Hat", new Vector2(0.05f, 0.66f));
        hat.LocalEulerAngles = new Vector3(0f, 0f, -8f);
        var green = Color.FromBytes(0x1B, 0x8A, 0x3C);
        var dark = Color.FromBytes(0x0B, 0x4D, 0x1F);
        var brim = Shape(hat, Box(0.78f, 0.1f, new Vector2(0f, -0.12f)), green, 0);
        brim.OutlineColor = dark;
        brim.OutlineWidth = 0.04f;
        var crown = Shape(Part(hat, "Top", Vector2.Zero), Box(0.48f, 0.44f, new Vector2(0f, 0.12f)), green, 0);
        crown.OutlineColor = dark;
        crown.OutlineWidth = 0.04f;
        Shape(Part(hat, "Band", Vector2.Zero), Box(0.48f, 0.09f, new Vector2(0f, -0.02f)), Color.FromBytes(0x21, 0x21, 0x21), 1);
        var buckle = Shape(Part(hat, "Buckle", new Vector2(0f, -0.02f)), Box(0.13f, 0.11f), new Color(0f, 0f, 0f, 0f), 2);
        buckle.OutlineColor = Gold;
        buckle.OutlineWidth = 0.035f;

        var coins = Part(root, "Coins", new Vector2(0f, 0.3f)).AddBehaviour<ParticleBurst>();
        coins.Count = 8;
        coins.StartColor = Gold;
        coins.StartSize = 0.12f;
        coins.SpeedMin = 1f;
        coins.SpeedMax = 2.2f;
        coins.Lifetime = 0.8f;
        coins.EmissionArea = new Vector2(0.6f, 0.2f);
        coins.SortingOrder = Order + 2;
        root.AddBehaviour(new StPatricksDaySkinController { coins = coins });
    }

    // A red winter hat with a white brim, bent to one side, and a pompom that bobs.
    private static void BuildWinterHat(SceneObject root)
    {
        var hat = Part(root, "Hat", new Vector2(0f, 0.58f));
        var red = Color.FromBytes(0xE6, 0x39, 0x46);
        var body = Shape(hat, [new(-0.4f, -0.06f), new(0.4f, -0.06f), new(0.22f, 0.22f), new(0.46f, 0.36f), new(0.05f, 0.3f)], red, 0);
        body.OutlineColor = Color.FromBytes(0x9D, 0x02, 0x08);
        body.OutlineWidth = 0.04f;
        Shape(Part(hat, "Brim", Vector2.Zero), Box(0.9f, 0.14f, new Vector2(0f, -0.08f)), Color.FromBytes(0xF8, 0xF9, 0xFA), 1);
        var pompom = Part(hat, "Pompom", new Vector2(0.48f, 0.36f));
        Shape(pompom, Circle(0.09f), Color.FromBytes(0xF8, 0xF9, 0xFA), 1);
        root.AddBehaviour(new WinterHatSkinController { pompom = pompom });
    }

    private static SceneObject Part(SceneObject parent, string name, Vector2 at)
    {
        var child = new SceneObject(name);
        child.SetParent(parent, keepWorldPlacement: false);
        child.LocalPosition = new Vector3(at, 0f);
        return child;
    }

    private static ShapeRenderer Shape(SceneObject on, IReadOnlyList<Vector2> points, Color color, int layer)
    {
        var shape = on.AddBehaviour<ShapeRenderer>();
        shape.SetPolygon(points);
        shape.Color = color;
        shape.SortingOrder = Order + layer;
        return shape;
    }

    private static Vector2[] Box(float width, float height, Vector2 centre = default)
    {
        var hw = width / 2f;
        var hh = height / 2f;
        return [centre + new Vector2(-hw, -hh), centre + new Vector2(hw, -hh), centre + new Vector2(hw, hh), centre + new Vector2(-hw, hh)];
    }

    private static Vector2[] Circle(float radius, int segments = 20)
    {
        var points = new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = i * 2f * MathF.PI / segments;
            points[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }

        return points;
    }
}
