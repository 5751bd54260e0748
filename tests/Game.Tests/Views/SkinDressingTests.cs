using System.Numerics;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Views;

public sealed class SkinDressingTests : ViewFixture
{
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
        var special = Skins.skinGenerator.skinData.First(s => s.isSpecial).id;
        Skins.SelectSkin(special);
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
        Assert.Single(view.Children, c => c.Name == "extras" && c.ActiveSelf);
        Host.Step();
        Assert.True(extras.IsDestroyed);
        Assert.Single(view.Children, c => c.Name.StartsWith("extras", StringComparison.Ordinal));

        // Back to a plain skin: the next dressing takes the extras off.
        Skins.SelectSkin(0);
        target.isSkin = false;
        target.isSkin = true;
        Host.Step();
        Assert.DoesNotContain(view.Children, c => c.Name.StartsWith("extras", StringComparison.Ordinal));
    }

    [Fact]
    public void The_hard_target_is_taken_in_hard_games()
    {
        Pools.ui.SetEndlessInfo(EndlessType.HARD);
        ObjectCreator.CreateTarget(new CustomVector3(0f, 5f, 0f), CustomVector3.One, CustomVector3.Zero);

        var view = ViewOf(Single(e => e.isTarget));
        Assert.Equal("target1", view.GetBehaviour<PooledObject>()!.objectKey);
        Assert.Equal(PieceType.OBJECTIVE, view.GetBehaviour<Piece>()!.PieceType);
    }
}
