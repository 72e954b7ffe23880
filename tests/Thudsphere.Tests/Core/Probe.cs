/*
 * Writes component life-cycle steps into a journal list as "label:step" text, so tests can compare
 * exact order, while per-frame updates are only counted.
 */
using Thudsphere.Engine;

namespace Thudsphere.Tests.Core;

/// <summary>A component that records which of its steps ran, in order, into a shared journal.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Tests replace this with one list given to several probes, which interleaves their entries in
    /// real order.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "p";
    public int Updates;
    public bool ThrowInUpdate;

    protected internal override void OnCreate() => Journal.Add(Label + ":create");
    protected internal override void OnStart() => Journal.Add(Label + ":start");

    protected internal override void OnUpdate()
    {
        // Counted before the throw, so a failing update still counts.
        Updates++;
        if (ThrowInUpdate) throw new InvalidOperationException("boom");
    }

    protected internal override void OnDestroy() => Journal.Add(Label + ":destroy");

    public void Ping() => Journal.Add(Label + ":ping@" + Time.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    public void Pong() => Journal.Add(Label + ":pong");
}
