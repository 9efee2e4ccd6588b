using System.Collections;

namespace BlockQuorvel.Presentation.Tests.Online;

/// <summary>
/// Steps a routine the way the frame loop does: once per frame, nested routines run to their end
/// in place. Gives up after a wall-clock limit so that a routine that never ends fails the test.
/// </summary>
internal static class RoutineDriver
{
    public static int Run(IEnumerator routine, double limitSeconds = 20)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        var frames = 0;
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (stack.Count > 0)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the routine did not end within " + limitSeconds + " s");
            }

            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }

            frames++;
            Thread.Sleep(1);
        }

        return frames;
    }
}
