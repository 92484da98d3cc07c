/*
 * Runs FacebookManager in a headless app that sets up no social settings, and checks what
 * initialising, logging in and inviting report through their callbacks. Each test collects reports
 * in a list and steps the host by frames, so the asserts cover the number of reports as well as
 * their content.
 */
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Services;

/// <summary>An app with no social network configured.</summary>
public class FacebookManagerUnconfiguredTests
{
    [Fact]
    public void Initialising_succeeds_once_and_a_second_manager_hears_so_while_it_is_made()
    {
        using var host = HeadlessApp.Start(scene: HeadlessApp.StageScene);
        var first = new List<FacebookLoginResponse>();
        _ = new FacebookManager(first.Add);
        // The first report needs the host to step: the list is still empty when the constructor
        // returns.
        Assert.Empty(first);
        host.Step(3);
        Assert.True(Assert.Single(first).success);

        var second = new List<FacebookLoginResponse>();
        // Initialisation is already done, so the report arrives inside the constructor; the three
        // frames after it would expose a second one.
        _ = new FacebookManager(second.Add);
        Assert.True(Assert.Single(second).success);
        host.Step(3);
        Assert.Single(second);
    }

    [Fact]
    public void Login_reports_one_failure_with_the_login_failed_text()
    {
        using var host = HeadlessApp.Start(scene: HeadlessApp.StageScene);
        var manager = new FacebookManager(_ => { });
        host.Step();
        var reports = new List<FacebookLoginResponse>();
        manager.Login(true, reports.Add);
        host.Step(5);
        Assert.Equal([new FacebookLoginResponse(false, Localized.GetString("facebooklogin.loginfailed"))], reports);
        // Rules out a bare key as the message, which the comparison above would accept if the
        // lookup gave its key back.
        Assert.NotEqual("facebooklogin.loginfailed", reports[0].message);
    }

    [Fact]
    public void The_invite_dialog_reports_success_even_when_it_cannot_open()
    {
        using var host = HeadlessApp.Start(scene: HeadlessApp.StageScene);
        var manager = new FacebookManager(_ => { });
        var reports = new List<FacebookLoginResponse>();
        manager.InviteFriends(reports.Add);
        host.Step(5);
        Assert.Equal([new FacebookLoginResponse(true)], reports);
    }
}
