/*
 * Checks that a procedure change requested from inside an update completes within that same Update
 * call. Two nested procedures record their callbacks: A asks for B on its first update, and the
 * test then compares A's log, the manager's current procedure and B's entry count.
 */
using Skyramp.Framework;

namespace Skyramp.Tests.Framework;

public class ProcedureTests
{
    private sealed class A : ProcedureBase
    {
        public readonly List<string> Log = new();
        protected internal override void OnEnter(ProcedureManager owner) => Log.Add("enter A");
        protected internal override void OnLeave(ProcedureManager owner, bool isShutdown) => Log.Add($"leave A {isShutdown}");
        protected internal override void OnUpdate(ProcedureManager owner, float elapse, float real)
        {
            Log.Add("update A");
            ChangeState<B>(owner);
        }
    }

    private sealed class B : ProcedureBase
    {
        /// <summary>
        /// A count rather than a flag, so that entering B twice would fail the test.
        /// </summary>
        public int Entered;
        protected internal override void OnEnter(ProcedureManager owner) => Entered++;
    }

    [Fact]
    public void Change_LeavesAndEntersAtOnce()
    {
        var m = new ProcedureManager();
        var a = new A();
        var b = new B();
        m.Initialize(a, b);
        m.StartProcedure<A>();
        Assert.Same(a, m.CurrentProcedure);
        m.Update(0.1f, 0.1f);
        Assert.Equal(new[] { "enter A", "update A", "leave A False" }, a.Log);
        Assert.Same(b, m.CurrentProcedure);
        Assert.Equal(1, b.Entered);
        // This call both repeats the initialization and passes two procedures of one class; the
        // expected exception covers the combination.
        Assert.Throws<InvalidOperationException>(() => m.Initialize(new A(), new A()));
    }
}
