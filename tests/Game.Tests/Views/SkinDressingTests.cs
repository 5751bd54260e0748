/*
 * Checks how the target entity's view is dressed in the current skin: the picture on its first
 * child and, for special skins, a decoration child named extras. A test picks the skin with Wear
 * and then creates a target, or switches isSkin off and on for a target that already exists,
 * because dressing happens when that flag arrives. Replaced decorations are destroyed only at the
 * next Host.Step, so the counts before and after a step are taken differently.
 */
using System.Numerics;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Views;

public sealed class SkinDressingTests : ViewFixture
{
    /// <summary>
    /// Selects the skin and lets the theme manager take up the change. For a target that is already
    /// out, the callers switch isSkin off and on afterwards to have it dressed again.
    /// </summary>
    private void Wear(int skin)
    {
        Skins.SetSkin(skin);
        Themes.changeTheme();
    }

    [Fact]
    public void The_target_wears_the_current_skin_picture_and_a_plain_skin_brings_no_extras()
    {
        ObjectCreator.CreateTarget(new CustomVector3(0f, 5f, 0f), CustomVector3.One, CustomVector3.Zero);
        var view = ViewOf(Single(e => e.isTarget));

        Assert.Same(Skins.GetSkinSprite(), view.Children[0].GetBehaviour<SpriteRenderer>()!.Sprite);
        Assert.Null(view.FindChild("extras"));
    }

    [Fact]
    public void A_special_skin_puts_its_extra_object_on_the_target_once_and_tells_its_controller()
    {
        var crown = SceneTemplates.Load(SkinTemplates.Crown);
        // The skin is found by its decoration, not by a fixed id, so reordering the skin data does
        // not break the test; it fails if no special skin uses the crown.
        var special = Skins.GetSkinGenerator().skinData.First(s => s.isSpecial && s.extraGo == crown).id;
        Wear(special);
        ObjectCreator.CreateTarget(new CustomVector3(0f, 5f, 0f), CustomVector3.One, CustomVector3.Zero);
        var target = Single(e => e.isTarget);
        var view = ViewOf(target);

        var extras = view.FindChild("extras")!;
        Assert.Same(view, extras.Parent);
        Assert.Equal(Vector3.Zero, extras.LocalPosition);
        Assert.Equal(0f, extras.LocalEulerAngles.Z);
        Assert.Same(view, extras.GetBehaviour<CrownSkinController>()!.target);
        Assert.Same(Skins.GetSkinSprite(), view.Children[0].GetBehaviour<SpriteRenderer>()!.Sprite);

        // Dressing again (the pooled target of the next game) replaces the extras instead of piling them up.
        target.isSkin = false;
        target.isSkin = true;
        // The old extras can still hang on the view until the next step, so only an active child
        // with the exact name counts here. After the step the check goes by the start of the name
        // and would catch a leftover as well.
        Assert.Single(view.Children, c => c.Name == "extras" && c.ActiveSelf);
        Host.Step();
        Assert.True(extras.IsDestroyed);
        Assert.Single(view.Children, c => c.Name.StartsWith("extras", StringComparison.Ordinal));

        // Back to a plain skin: the next dressing takes the extras off.
        Wear(0);
        target.isSkin = false;
        target.isSkin = true;
        Host.Step();
        Assert.DoesNotContain(view.Children, c => c.Name.StartsWith("extras", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_shipped_special_skin_dresses_the_target_with_a_decoration_whose_controller_is_told_the_target()
    {
        ObjectCreator.CreateTarget(new CustomVector3(0f, 5f, 0f), CustomVector3.One, CustomVector3.Zero);
        var target = Single(e => e.isTarget);
        var view = ViewOf(target);
        var controllers = new List<Type>();
        foreach (var skin in Skins.GetSkinGenerator().skinData.Where(s => s.isSpecial))
        {
            Wear(skin.id);
            target.isSkin = false;
            target.isSkin = true;
            var controller = view.FindChild("extras")!.GetBehaviour<ISpecialSkinController>();
            Assert.NotNull(controller);
            controllers.Add(controller.GetType());
            Assert.Same(skin.sprite, view.Children[0].GetBehaviour<SpriteRenderer>()!.Sprite);
            // Lets the extras replaced in this round be destroyed, so that they do not pile up on
            // the view over the loop.
            Host.Step();
        }

        // The loop accepts whatever controllers the skin data brings; these two must be among
        // them, which also fails the test if the data held no special skins.
        Assert.Contains(typeof(CrownSkinController), controllers);
        Assert.Contains(typeof(StPatricksDaySkinController), controllers);
        Assert.Empty(Log.Messages(LogChannel.Error));
    }

    [Fact]
    public void The_hard_target_is_taken_in_hard_games()
    {
        // This has to come before CreateTarget, because the template, and with it the pooled view,
        // is settled when the target is created.
        Pools.ui.SetEndlessInfo(EndlessType.HARD);
        ObjectCreator.CreateTarget(new CustomVector3(0f, 5f, 0f), CustomVector3.One, CustomVector3.Zero);

        var view = ViewOf(Single(e => e.isTarget));
        Assert.Equal("target1", view.GetBehaviour<PooledObject>()!.objectKey);
        Assert.Equal(PieceType.OBJECTIVE, view.GetBehaviour<Piece>()!.PieceType);
    }
}
