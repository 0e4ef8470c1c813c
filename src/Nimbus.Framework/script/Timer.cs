namespace Nimbus.Framework.Script;

/// <summary>
/// Creates frame and time tickers and hands out ids to cancel them. Ids start at 1 and are never reused.
/// </summary>
public static class Timer
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal int sTickerID;
        internal readonly Dictionary<int, Ticker> sTickerMap = [];
    }

    private static State S => Client.Current.timer;

    private static int sTickerID { get => S.sTickerID; set => S.sTickerID = value; }
    private static Dictionary<int, Ticker> sTickerMap => S.sTickerMap;

#pragma warning disable IDE1006 // the parameters keep the names of the documented script signatures
    /// <summary>Calls <paramref name="UpdateFunc"/> every <paramref name="delayFrame"/> frames until cancelled.</summary>
    public static int AddTick(Action UpdateFunc, int delayFrame) =>
        Register(new FrameTicker(delayFrame) { TimerFuncEmpty = UpdateFunc });

    public static int AddTick(Action<object?> UpdateFunc, int delayFrame, object? data) =>
        Register(new FrameTicker(delayFrame, data) { TimerFuncData = UpdateFunc });

    /// <summary>Calls <paramref name="TimerFunc"/> every <paramref name="delay"/> seconds, <paramref name="count"/> times (0: until cancelled).</summary>
    public static int SetInterval(Action TimerFunc, float delay, int count) =>
        Register(Interval(new TimeTicker(delay, count), t => t.CompleteFuncEmpty = TimerFunc, t => t.TimerFuncEmpty = TimerFunc));

    public static int SetInterval(Action<object?> TimerFunc, float delay, int count, object? data) =>
        Register(Interval(new TimeTicker(delay, count, data), t => t.CompleteFuncData = TimerFunc, t => t.TimerFuncData = TimerFunc));
#pragma warning restore IDE1006

    /// <summary>A single firing is a time-out: its function is the one-shot callback; otherwise it is called on each firing.</summary>
    private static TimeTicker Interval(TimeTicker ticker, Action<Ticker> setOneShot, Action<Ticker> setEachFiring)
    {
        if (ticker.m_repeatCount == 1)
        {
            setOneShot(ticker);
            ticker.ATickCompleteFunc = SetTimeoutComplete;
        }
        else
        {
            setEachFiring(ticker);
            ticker.ATickCompleteFunc = IntervalComplete;
        }
        return ticker;
    }

    public static int SetTimeout(Action closure, float delay) => SetInterval(closure, delay, 1);

    public static int SetTimeout(Action<object?> closure, float delay, object? data) => SetInterval(closure, delay, 1, data);

    public static void ClearTimeout(int id) => RemoveTickerId(id);

    public static void ClearInterval(int id) => RemoveTickerId(id);

    public static void RemoveTick(int id) => RemoveTickerId(id);

#pragma warning disable IDE1006 // the parameters keep the names of the documented script signatures
    /// <summary>Cancels the first registered ticker that calls <paramref name="UpdateFunc"/>.</summary>
    public static void RemoveTick(Action UpdateFunc) =>
        RemoveFirst(t => t.TimerFuncEmpty != null && t.TimerFuncEmpty.Equals(UpdateFunc));

    public static void RemoveTick(Action<object?> UpdateFunc) =>
        RemoveFirst(t => t.TimerFuncData != null && t.TimerFuncData.Equals(UpdateFunc));
#pragma warning restore IDE1006

    private static int Register(Ticker ticker)
    {
        ticker.Start();
        ticker.id = ++sTickerID;
        sTickerMap[ticker.id] = ticker;
        return ticker.id;
    }

    private static void SetTimeoutComplete(Ticker ticker)
    {
        if (ticker.CompleteFuncEmpty != null)
            ticker.CompleteFuncEmpty();
        else
            ticker.CompleteFuncData?.Invoke(ticker.data);
        RemoveTickerId(ticker.id);
    }

    /// <summary>A counted interval that has run out leaves the map too, so finished ids do not pile up.</summary>
    private static void IntervalComplete(Ticker ticker) => sTickerMap.Remove(ticker.id);

    private static void RemoveTickerId(int id)
    {
        if (sTickerMap.Remove(id, out Ticker? ticker))
            Cancel(ticker);
    }

    private static void RemoveFirst(Func<Ticker, bool> matches)
    {
        foreach (var (id, ticker) in sTickerMap)
        {
            if (!matches(ticker))
                continue;
            sTickerMap.Remove(id);
            Cancel(ticker);
            return;
        }
    }

    private static void Cancel(Ticker ticker)
    {
        if (TickManager.HasInstance)
            ticker.Stop();
        ticker.Reset();
        ticker.DropCallbacks();
    }

    internal static bool IsRegistered(int id) => sTickerMap.ContainsKey(id);
}
