using System.Diagnostics;
using System.Text;

namespace Varnelle.Server.Bench;

/// <summary>
/// An endpoint's answer time for a known and an unknown address, sent in turns at an unhurried pace (as
/// someone probing addresses would), so drift and the background mail work hit both alike.
/// </summary>
public static class AnswerTiming
{
    /// <param name="bodyFor">The JSON body for a round and an address (a registration needs a fresh name each time).</param>
    public static async Task<(double KnownP50Ms, double UnknownP50Ms)> MeasureAsync(string url, Func<int, string, string> bodyFor, string known,
        Func<int, string> unknown, int rounds)
    {
        using var http = new HttpClient();
        var times = new Dictionary<bool, List<double>> { [true] = [], [false] = [] };
        for (var round = -20; round < rounds; round++)
        {
            foreach (var isKnown in round % 2 == 0 ? new[] { true, false } : [false, true])
            {
                var body = new StringContent(bodyFor(round, isKnown ? known : unknown(round)), Encoding.UTF8, "application/json");
                var before = Stopwatch.GetTimestamp();
                using (var response = await http.PostAsync(url, body))
                    await response.Content.ReadAsByteArrayAsync();
                if (round >= 0)
                    times[isKnown].Add(Stopwatch.GetElapsedTime(before).TotalMilliseconds);
                await Task.Delay(5);
            }
        }
        static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
        return (Median(times[true]), Median(times[false]));
    }
}
