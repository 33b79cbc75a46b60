/*
 * Launches the app with a scripted crash reporting service and checks what the manager does with
 * each answer of the prerequisite check. The service answers from a pool thread and notes how
 * often and on which thread it is started. The test runs the app until the manager has either
 * started the service or logged why not, then checks the manager, the service and the log against
 * that answer.
 */
using Microsoft.Extensions.Logging;
using Varnelle.App.Platform;
using Varnelle.App.Shell;
using Varnelle.App.Tests.Fixtures;

namespace Varnelle.App.Tests;

public sealed class CrashReportingStartTests
{
    sealed class ScriptedCrashReporting(CrashReportingStatus status, bool checkThrows = false) : ICrashReporting
    {
        public int Starts;
        public int? StartThread;

        /// <summary>
        /// The answer comes from a pool thread, and a throw in here faults the task instead of the
        /// call, so the manager meets it only when it takes the task's result.
        /// </summary>
        public Task<CrashReportingStatus> CheckAndFixPrerequisitesAsync() =>
            Task.Run(() => checkThrows ? throw new InvalidOperationException("no prerequisites") : status);

        public void InitializeDefaultInstance()
        {
            Starts++;
            StartThread = Environment.CurrentManagedThreadId;
        }
    }

    [Theory]
    [InlineData(CrashReportingStatus.Available, false)]
    [InlineData(CrashReportingStatus.UnavailableDisabled, false)]
    [InlineData(CrashReportingStatus.UnavailableMissing, false)]
    [InlineData(CrashReportingStatus.UnavailableOther, true)]
    public void Reporting_starts_only_when_the_check_says_available_and_the_app_carries_on_either_way(CrashReportingStatus status, bool checkThrows)
    {
        var service = new ScriptedCrashReporting(status, checkThrows);
        using var data = new DeviceData();
        using var app = data.Launch(null, r => r.Services.Register<ICrashReporting>(service));
        app.ExpectError("Crash reporting is unavailable");
        var manager = app.Find(nameof(CrashReportingManager))!.GetComponent<CrashReportingManager>()!;
        // Either sign of the answer ends the wait: a start, or the line logged instead of one.
        app.WaitUntil(() => manager.Initialized || app.Logs.Lines.Any(l => l.Contains("Crash reporting is")), "the check's result");
        app.WaitForScene(SceneNames.Register);

        var available = status == CrashReportingStatus.Available && !checkThrows;
        Assert.Equal(available, manager.Initialized);
        Assert.Equal(available ? 1 : 0, service.Starts);
        // In the throwing row the service never returns a status, so UnavailableOther here is what
        // the manager made of the exception.
        Assert.Equal(available ? CrashReportingStatus.Available : status, manager.PrerequisiteStatus);
        if (available) Assert.Equal(Environment.CurrentManagedThreadId, service.StartThread);
        else
        {
            var said = Assert.Single(app.Logs.Entries, e => e.Line.Contains("Crash reporting is"));
            Assert.Contains(status.ToString(), said.Line);
            // Off by the settings is no fault; anything else is one.
            Assert.Equal(status == CrashReportingStatus.UnavailableDisabled ? LogLevel.Information : LogLevel.Error, said.Level);
        }
        Assert.NotNull(app.Find(nameof(CrashReportingManager))); // it outlives the first scene
    }
}
