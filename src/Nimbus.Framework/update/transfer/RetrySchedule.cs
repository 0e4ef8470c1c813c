using System.Collections;
using Nimbus.Engine;

namespace Nimbus.Framework.Update;

/// <summary>
/// The watchdog schedule of a start-up request: a series of attempts, each with the seconds its timer waits
/// before the next attempt starts. Only the timer retries; a request still running when it fires is not
/// cancelled, and whichever answer is accepted first wins.
/// </summary>
public sealed class RetrySchedule(params float[] waits)
{
    /// <summary>Attempts in one series; after them the caller shows its retry alert.</summary>
    public int attempts => waits.Length;

    /// <summary>Seconds the watchdog of attempt <paramref name="attempt"/> (1 for the first) waits.</summary>
    public float WaitFor(int attempt) => waits[Math.Clamp(attempt, 1, waits.Length) - 1];

    /// <summary>The watchdog routine of one attempt: waits its time, then retries unless the request has settled.</summary>
    public IEnumerator Watch(int attempt, Func<bool> settled, Action retry)
    {
        yield return new WaitForSeconds(WaitFor(attempt));
        if (!settled()) retry();
    }
}
