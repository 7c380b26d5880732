using Platform.Runtime;

namespace Platform.Tests.Core;

public class FrameSystemTests : EngineTest
{
    [Fact]
    public void Systems_run_by_phase_then_order_and_equal_orders_in_the_order_added()
    {
        var ran = new List<string>();
        Engine.AddSystem(FramePhase.EndOfFrame, () => ran.Add("end"));
        for (int i = 0; i < 20; i++)
        {
            int n = i;
            Engine.AddSystem(FramePhase.Update, () => ran.Add($"u{n}"), order: 5);
        }
        Engine.AddSystem(FramePhase.Update, () => ran.Add("early update"), order: -1);
        Engine.AddSystem(FramePhase.EarlyUpdate, () => ran.Add("early"), order: 100);

        Step();

        Assert.Equal(["early", "early update", .. Enumerable.Range(0, 20).Select(i => $"u{i}"), "end"], ran);
    }
}
