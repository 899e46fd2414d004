using System.Runtime.CompilerServices;
using Knockabout.Desktop;
using Xunit;

namespace Knockabout.Tests.Desktop;

public class CodeWarmUpTests
{
    // Interface methods the fight first reaches mid-fight (a haptic pop, an ad-revenue report) were
    // left uncompiled by the warm-up and then compiled on the game thread during the fight.
    [Fact]
    public void AMethodNothingHasCalledYetIsCompiledAheadOfItsFirstCall()
    {
        var method = typeof(NeverCalledYet).GetMethod(nameof(NeverCalledYet.Pop))!;
        CodeWarmUp.Prepare(method.MethodHandle);
        IPop pop = new NeverCalledYet();
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int popped = pop.Pop(3);
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        Assert.Equal(6, popped);
        Assert.Equal(0, compiled);
    }

    private interface IPop { int Pop(int n); }

    private sealed class NeverCalledYet : IPop
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public int Pop(int n) => n * 2;
    }
}
