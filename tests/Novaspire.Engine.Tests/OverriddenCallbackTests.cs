/*
 * Checks the callbacks mask that a Behaviour holds once it has been added to an object: a flag is
 * set for a callback that its type, or a base between it and Behaviour, overrides. Small nested
 * types each show one shape of overriding, Cases pairs them with the expected mask, and the theory
 * adds two instances of a type to two objects and compares both masks.
 */
namespace Novaspire.Engine.Tests;

public class OverriddenCallbackTests
{
    private sealed class Nothing : Behaviour
    {
        public override void Start() { }
    }

    private class Updates : Behaviour
    {
        public override void Update() { }
    }

    private sealed class UpdatesByInheritance : Updates
    {
        public override void OnGUI() { }
    }

    private class StepsAndExits : Behaviour
    {
        public override void FixedUpdate() { }
        public override void OnTriggerExit(Collider other) { }
    }

    /// <summary>
    /// OnTriggerExit is overridden one level up and FixedUpdate only forwards to the base. Both
    /// still count, so the expected mask equals that of StepsAndExits.
    /// </summary>
    private sealed class ReOverrides : StepsAndExits
    {
        public override void FixedUpdate() => base.FixedUpdate();
    }

    /// <summary>A method that hides the callback is not an override: the engine's virtual call still finds the empty one.</summary>
    private sealed class Hides : Behaviour
    {
        public new void Update() { }
        public override void OnTap() { }
    }

    /// <summary>
    /// OnTriggerEnter alone gives the Trigger flag, just as OnTriggerExit alone does in
    /// StepsAndExits: one flag covers both callbacks.
    /// </summary>
    private sealed class AfterRenderAndTriggerEnter : Behaviour
    {
        public override void OnAfterRender() { }
        public override void OnTriggerEnter(Collider other) { }
    }

    public static TheoryData<Type, int> Cases => new()
    {
        { typeof(Nothing), (int)(CallbackMask.None) },
        { typeof(Updates), (int)(CallbackMask.Update) },
        { typeof(UpdatesByInheritance), (int)(CallbackMask.Update | CallbackMask.OnGUI) },
        { typeof(StepsAndExits), (int)(CallbackMask.FixedUpdate | CallbackMask.Trigger) },
        { typeof(ReOverrides), (int)(CallbackMask.FixedUpdate | CallbackMask.Trigger) },
        { typeof(Hides), (int)(CallbackMask.Tap) },
        { typeof(AfterRenderAndTriggerEnter), (int)(CallbackMask.AfterRender | CallbackMask.Trigger) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_type_gets_the_callbacks_it_or_a_base_overrides(Type type, int expected)
    {
        using var w = Kit.NewWorld();
        var b = (Behaviour)Kit.Obj("host").AddComponent((Component)System.Activator.CreateInstance(type)!);
        Assert.Equal((CallbackMask)expected, b.callbacks);
        // A second component of the type reads the remembered answer.
        var again = (Behaviour)Kit.Obj("other").AddComponent((Component)System.Activator.CreateInstance(type)!);
        Assert.Equal((CallbackMask)expected, again.callbacks);
    }
}
