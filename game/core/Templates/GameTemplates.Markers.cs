using System.Numerics;
using Tumbra.Engine;

public static partial class GameTemplates
{
    // The rulers stand at x = -3.25; their guide line spans the whole play area.
    private const float RulerX = GameConfig.RULER_STAR_POSITION_X;

    // ruler and challengeRuler: child 0 the number, child 1 the star, then the guide line across the tower.
    private static void BuildRuler(SceneObject root, string key, bool challenge)
    {
        Pooled<PooledObject>(root, key);
        var label = Child(root, "Label", new Vector2(challenge ? 0.55f : 0.5f, 0f)).AddBehaviour<TextLabel>();
        label.Alignment = TextAnchor.MiddleLeft;
        label.FontSize = challenge ? 0.6f : 0.5f;
        label.Color = Color.White;
        label.SortingOrder = Sorting.Markers;
        label.RichText = false;

        var radius = challenge ? 0.38f : 0.32f;
        var star = Shape(Child(root, "Star"), ProceduralSprites.StarPoints(radius, radius * 0.42f, Vector2.Zero), Gold, Sorting.Markers);
        star.OutlineColor = GoldRim;
        star.OutlineWidth = 0.06f;

        // A dark badge behind star and number keeps them readable over pieces of any colour.
        Shape(Child(root, "Badge"), RoundedBox(challenge ? 1.6f : 1.45f, challenge ? 0.95f : 0.8f, 0.3f, 6, new Vector2(challenge ? 0.5f : 0.45f, 0f)), new Color(0.08f, 0.08f, 0.14f, 0.55f), Sorting.Markers - 1);

        var left = -(PlayWidth / 2f) - RulerX;
        var line = Shape(Child(root, "Line"), Box(PlayWidth, challenge ? 0.08f : 0.05f, new Vector2(left + (PlayWidth / 2f), 0f)), new Color(1f, 1f, 1f, challenge ? 0.45f : 0.3f), Sorting.Guides);
        line.OutlineWidth = 0f;
    }

    // checkpoint: child 0 the line across the tower, child 1 the flag at its right end.
    private static void BuildCheckpoint(SceneObject root)
    {
        Pooled<PooledObject>(root, "checkpoint");
        var mint = Color.FromBytes(0x5E, 0xEA, 0xB0);
        Shape(Child(root, "Line"), Box(PlayWidth, 0.14f), mint.WithAlpha(0.8f), Sorting.Guides + 1);

        var flag = Child(root, "Flag", new Vector2((PlayWidth / 2f) - 0.75f, 0f));
        Shape(flag, [new(0.04f, 0.55f), new(0.62f, 0.77f), new(0.04f, 1f)], mint, Sorting.Markers);
        Shape(Child(flag, "Pole"), Box(0.08f, 1.05f, new Vector2(0f, 0.5f)), Color.FromBytes(0xF1, 0xF5, 0xF9), Sorting.Markers);
    }
}
