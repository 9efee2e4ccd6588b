using System.Collections;

namespace BlockQuorvel.Presentation;

/// <summary>
/// One HTTP request running in the background. Poll <see cref="IsDone"/> once per frame; once it
/// is true the outcome is fixed: <see cref="Succeeded"/> (the request completed with a status
/// below 400), the answer <see cref="Text"/> on success and a readable <see cref="Error"/> otherwise.
/// </summary>
public sealed class HttpTransfer
{
    private readonly Task<Outcome> _task;
    private readonly CancellationTokenSource _cancel;

    internal HttpTransfer(Task<Outcome> task, CancellationTokenSource cancel)
    {
        _task = task;
        _cancel = cancel;
    }

    /// <summary>True once the request has finished, successfully or not.</summary>
    public bool IsDone => _task.IsCompleted;

    /// <summary>Whether the request completed with a status below 400; false while it runs.</summary>
    public bool Succeeded => IsDone && _task.Result.Ok;

    /// <summary>The HTTP status of the answer, 0 while running or when no answer arrived.</summary>
    public int StatusCode => IsDone ? _task.Result.Status : 0;

    /// <summary>The answer text on success, else null.</summary>
    public string? Text => IsDone ? _task.Result.Text : null;

    /// <summary>Why the request failed (time-out, network error, status); empty on success or while running.</summary>
    public string Error => IsDone ? _task.Result.Error : string.Empty;

    /// <summary>
    /// Routine step that waits one frame at a time until the request has finished. A routine
    /// abandoned while it waits gives the request up, so nothing is left running for it.
    /// </summary>
    public IEnumerator WaitUntilDone()
    {
        try
        {
            while (!IsDone)
            {
                yield return null;
            }
        }
        finally
        {
            Abandon();
        }
    }

    /// <summary>Gives up the request when it is still running; it then fails.</summary>
    public void Abandon()
    {
        if (IsDone)
        {
            return;
        }

        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Finished in the meantime.
        }
    }

    internal sealed record Outcome(bool Ok, int Status, string? Text, string Error)
    {
        public static Outcome Success(int status, string text) => new(true, status, text, string.Empty);

        public static Outcome Failure(int status, string error) => new(false, status, null, error);
    }
}
