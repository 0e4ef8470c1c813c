using System.Numerics;

namespace Nimbus.Engine.Tests.Navigation;

[Collection("Engine")]
public class NavMeshAgentTests : EngineTest
{
    [Fact]
    public void An_agent_follows_its_path_at_its_speed_and_stops_short_by_its_stopping_distance()
    {
        NavFixtures.Use("....", ".###", ".###");
        var go = new GameObject("army");
        go.transform.position = new Vector3(3.5f, 0, 0.5f);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = 1f;
        agent.stoppingDistance = 0.25f;
        Assert.True(agent.SetDestination(new Vector3(0.5f, 0, 2.5f)));
        float length = agent.remainingDistance;
        Assert.Equal(MathF.Sqrt(6.5f) + MathF.Sqrt(2.5f), length, 3);

        Host.Step(0.25);
        Assert.Equal(length - 0.25f, agent.remainingDistance, 3);
        Assert.Equal(1f, agent.velocity.Length(), 3);

        Host.RunFrames(40, 0.25);
        Assert.True(agent.remainingDistance <= 0.25f);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(Vector3.Distance(go.transform.position, new Vector3(0.5f, 0, 2.5f)) < 1.01f);
    }
}
