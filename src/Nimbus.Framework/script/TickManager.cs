using Nimbus.Engine;

namespace Nimbus.Framework.Script;

/// <summary>
/// The one component that ticks every registered ticker once per frame with the scaled time since the
/// previous tick. Tickers stopped during a pass stay in the list until the pass ends.
/// </summary>
public sealed class TickManager : MonoBehaviour
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal TickManager? m_instance;
    }

    private static State S => Client.Current.tickManager;

    private static TickManager? m_instance { get => S.m_instance; set => S.m_instance = value; }

    /// <summary>Scaled time of the previous tick, in double precision so that long sessions keep millisecond steps.</summary>
    private double m_lastTime;
    private bool m_isRunning;
    private List<Ticker> m_tickerList = null!;
    private bool tickerLoop;
    private List<Ticker> removeList = null!;

    public static TickManager Instance =>
        IsAlive(m_instance) ? m_instance! : throw new InvalidOperationException("no TickManager has been created yet");

    /// <summary>True once the tick manager exists (the boot sequence creates it with the other managers).</summary>
    public static bool HasInstance => IsAlive(m_instance);

    public override void Awake()
    {
        if (IsAlive(m_instance) && m_instance != this)
            throw new InvalidOperationException("SingleTon Class!Get it by Instance attribute!");
        m_instance = this;
        m_tickerList = [];
        removeList = [];
    }

    public override void Start()
    {
        // A refused second manager never ticks.
        if (m_instance == this)
            StartTick();
    }

    public override void Update()
    {
        if (!m_isRunning)
            return;
        double now = Time.timeAsDouble;
        DoTick((float)(now - m_lastTime));
        m_lastTime = now;
    }

    public override void OnDestroy()
    {
        if (m_instance == this)
            m_instance = null;
    }

    public void StartTick()
    {
        m_lastTime = Time.timeAsDouble;
        m_isRunning = true;
    }

    public void StopTick() => m_isRunning = false;

    public void AddTicker(Ticker t) => m_tickerList.Add(t);

    public void RemoveTicker(Ticker ticker)
    {
        if (tickerLoop)
            removeList.Add(ticker);
        else
            m_tickerList.Remove(ticker);
    }

    /// <summary>
    /// Ticks the list by index, re-reading its length so tickers added meanwhile tick in this pass; then
    /// removes the tickers stopped during it. A failing callback ends the pass (the engine logs it), and
    /// the removals still happen.
    /// </summary>
    internal void DoTick(float dtime)
    {
        tickerLoop = true;
        try
        {
            for (int i = 0; i < m_tickerList.Count; i++)
                m_tickerList[i]?.Tick(dtime);
        }
        finally
        {
            tickerLoop = false;
            for (int i = removeList.Count - 1; i >= 0; i--)
                m_tickerList.Remove(removeList[i]);
            removeList.Clear();
        }
    }

    internal int TickerCount => m_tickerList.Count;
}
