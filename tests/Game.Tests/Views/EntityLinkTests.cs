/*
 * Checks the link between a scene object and an entity: Link retains the entity on behalf of the
 * link, and Unlink releases it but leaves the link on the object for the next binding. Pools is
 * static, so it is reset both before and after each test.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Views;

public sealed class EntityLinkTests : IDisposable
{
    private readonly TestHost _host = new();

    public EntityLinkTests() => Pools.ResetForTests();

    public void Dispose()
    {
        Pools.ResetForTests();
        _host.Dispose();
    }

    [Fact]
    public void A_link_holds_its_entity_while_linked_and_refuses_to_link_or_unlink_twice()
    {
        var view = new SceneObject("piece1");
        var entity = Pools.core.CreateEntity();
        var other = Pools.core.CreateEntity();

        var link = view.Link(entity, Pools.core);

        Assert.Same(link, view.GetEntityLink());
        Assert.True(entity.IsRetainedBy(link));
        var twice = Assert.Throws<InvalidOperationException>(() => view.Link(other, Pools.core));
        // The message names the entity already held, not the one passed in. The refused call must
        // not retain the other entity either.
        Assert.Equal("EntityLink is already linked to " + entity + " was not expected", twice.Message);
        Assert.False(other.IsRetainedBy(link));

        view.Unlink();
        Assert.Null(link.entity);
        Assert.Null(link.pool);
        Assert.False(entity.IsRetainedBy(link));
        // The link is still on the object but holds nothing, which gives this error and not the
        // one for an object without a link.
        Assert.Equal("EntityLink is already unlinked!", Assert.Throws<InvalidOperationException>(() => view.Unlink()).Message);

        // The same link serves the next binding.
        Assert.Same(link, view.Link(other, Pools.core));
        Assert.Single(view.Behaviours, b => b is EntityLink);
    }

    [Fact]
    public void Unlinking_an_object_without_a_link_is_an_error()
    {
        var bare = new SceneObject("bare");

        Assert.Throws<InvalidOperationException>(() => bare.Unlink());
        // Asking for a link that is not there gives null, while unlinking throws; the failed
        // Unlink must not have added one.
        Assert.Null(bare.GetEntityLink());
    }
}
