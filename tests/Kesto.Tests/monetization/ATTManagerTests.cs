/*
 * Checks the lifetime of the ATTManager singleton and the continuation passed to its Initialize.
 * Each test starts with a MonetizationHost, which resets process-wide state, so an instance from
 * one test does not carry into the next and the first read of Instance has to build the object.
 */
using Engine.Core;

namespace Kesto.Tests;

public sealed class ATTManagerTests
{
    [Fact]
    public void Instance_is_one_persistent_object_named_ATTManager_made_from_its_template()
    {
        using var m = new MonetizationHost();
        var first = ATTManager.Instance;

        Assert.Same(first, ATTManager.Instance);
        Assert.Equal("ATTManager", first.SceneObject.Name);
        Assert.True(first.SceneObject.IsPersistent);
        Assert.Same(first.SceneObject, SceneObject.Find("ATTManager"));
    }

    [Fact]
    public void Without_its_template_registered_the_manager_fails_loudly()
    {
        using var m = new MonetizationHost(registerTemplates: false);
        Assert.Throws<InvalidOperationException>(() => ATTManager.Instance);
    }

    [Fact]
    public void Without_a_tracking_prompt_Initialize_continues_inside_the_call_once()
    {
        using var m = new MonetizationHost();
        var continued = 0;
        // The count is read with no engine step in between, so the continuation has to run
        // synchronously.
        ATTManager.Instance.Initialize(() => continued++);
        Assert.Equal(1, continued);
        // An answer arriving from the platform later finds no continuation left.
        ATTManager.Instance.OnTrackingAnswered();
        Assert.Equal(1, continued);
    }

    [Fact]
    public void A_destroyed_manager_is_made_again_on_the_next_use()
    {
        using var m = new MonetizationHost();
        var first = ATTManager.Instance;
        SceneObject.Destroy(first.SceneObject);
        // One frame passes after Destroy before Instance is read again.
        m.Step();
        Assert.NotSame(first, ATTManager.Instance);
        Assert.False(ATTManager.Instance.IsDestroyed);
    }
}
