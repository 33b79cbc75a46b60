using System.Diagnostics;
using System.Text;
using Varnelle.App.Accounts;

namespace Varnelle.Server.Bench;

/// <summary>
/// The reset request's answer time for a known and an unknown address, sent in turns at an unhurried
/// pace (as someone probing addresses would), so drift and the background mail work hit both alike.
/// </summary>
public static class ResetTiming
{
    public static async Task<(double KnownP50Ms, double UnknownP50Ms)> MeasureAsync(VarnelleWebservices urls, string known, string unknown, int rounds)
    {
        using var http = new HttpClient();
        var times = new Dictionary<string, List<double>> { [known] = [], [unknown] = [] };
        for (var round = -20; round < rounds; round++)
        {
            foreach (var email in round % 2 == 0 ? new[] { known, unknown } : [unknown, known])
            {
                var body = new StringContent(BackendJson.Write(new ForgotPasswordRequest { email = email }), Encoding.UTF8, "application/json");
                var before = Stopwatch.GetTimestamp();
                using (var response = await http.PostAsync(urls.FORGOT_PASSWORD, body))
                    await response.Content.ReadAsByteArrayAsync();
                if (round >= 0)
                    times[email].Add(Stopwatch.GetElapsedTime(before).TotalMilliseconds);
                await Task.Delay(5);
            }
        }
        static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
        return (Median(times[known]), Median(times[unknown]));
    }
}
