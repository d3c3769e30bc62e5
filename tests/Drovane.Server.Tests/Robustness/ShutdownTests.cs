/*
 * Signals a server process to stop while sixty submits are under way, then checks that each one
 * answered with OK is in the store. Every player sends a different score, 1000 plus its index, so
 * a row can be matched to its answer by score alone.
 */
using System.Net;

namespace Drovane.Server.Tests.Robustness;

public sealed class ShutdownTests : IDisposable
{
    private const string Xp = "leaderboard_experience_points";
    private readonly TestStore _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public async Task StopSignal_WhileSubmitsAreUnderWay_EveryAnsweredSubmitIsStoredAndTheProcessEndsCleanly()
    {
        var players = new List<string>();
        using (var server = ServerProcess.Start(_store))
        {
            for (int i = 0; i < 60; i++)
            {
                players.Add((await server.Register()).Token);
            }

            var clients = players.Select(t => server.Client(t)).ToArray();
            var submits = clients.Select((c, i) => Task.Run(async () =>
            {
                try
                {
                    return (i, (await c.Submit(Xp, 1000 + i)).StatusCode);
                }
                catch (HttpRequestException)
                {
                    // Status 0 marks a submit whose connection failed without an answer, which the
                    // last assertion allows; any error status is not allowed.
                    return (i, (HttpStatusCode)0);
                }
            })).ToArray();
            await Task.Delay(5);
            server.Terminate();
            var answers = await Task.WhenAll(submits);

            Assert.True(server.WaitExit(TimeSpan.FromSeconds(40)), "the server did not stop");
            Assert.Equal(0, server.ExitCode);
            var stored = _store.Query($"SELECT score FROM unverified_scores WHERE leaderboard_id = '{Xp}'").Select(r => long.Parse(r[0], System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();
            var answered = answers.Where(a => a.Item2 == HttpStatusCode.OK).Select(a => 1000L + a.i).ToList();
            // Checked one way only: a score may be stored although its answer was lost.
            Assert.All(answered, s => Assert.Contains(s, stored));
            Assert.All(answers, a => Assert.True(a.Item2 is HttpStatusCode.OK or 0, $"a submit answered {(int)a.Item2}"));
        }
    }
}
