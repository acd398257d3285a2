/*
 * Checks how the UI component opens, stacks, pauses, pools and releases forms. A test writes form
 * templates into a UIWorld, opens them by asset name, steps frames, and compares the calls
 * recorded by the form logic and helpers with the expected sequence. Forms open in group "Low"
 * unless "High" is asked for. Expectations depend on how many frames have run, since loading,
 * recycling and expiry happen over frames, while closing and depth changes show at once.
 */
using Vantorel.Engine;
using Vantorel.Framework.Tests.DataTable;

namespace Vantorel.Framework.Tests.UI;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because each world empties
/// the static registry.
/// </summary>
[Collection(FrameworkRegistryCollection.Name)]
public sealed class UIComponentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so no test sees the forms or log of
    /// another.
    /// </summary>
    private readonly UIWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private UIComponent UI => m_World.UI;

    [Fact]
    public void Groups_are_named_objects_under_the_instance_root_with_their_helper_told_the_depth()
    {
        // The world has already added "Low", so a second add is refused even with another depth,
        // as is an empty name.
        Assert.True(UI.HasUIGroup("Low"));
        Assert.False(UI.AddUIGroup("Low", 7));
        Assert.False(UI.AddUIGroup("", 1));
        UIGroup high = UI.GetUIGroup("High")!;
        Assert.Equal(("High", 1, 0), (high.Name, high.Depth, high.UIFormCount));
        Assert.Same(UI.InstanceRoot, high.Helper.Transform.Parent);
        Assert.Equal("UI Group - High", high.Helper.Name);
        // A single entry shows that adding the group told the helper its depth exactly once.
        Assert.Equal([1], ((RecordingGroupHelper)high.Helper).Depths);
        Assert.Null(UI.GetUIGroup("Nope"));
    }

    [Fact]
    public void Openings_get_increasing_serial_ids_load_asynchronously_and_stack_in_their_group()
    {
        string asset = m_World.WriteForm("Panel");
        int first = UI.OpenUIForm(asset, "Low", 0, false, "a");
        int second = UI.OpenUIForm(asset, "Low", 0, false, "b");
        // Ids must be positive because 0 is what a refused opening returns.
        Assert.True(first > 0 && second > first);
        Assert.True(UI.IsLoadingUIForm(first) && UI.IsLoadingUIForm(asset));
        Assert.False(UI.HasUIForm(first));

        m_World.RunFrames(3);
        Assert.False(UI.IsLoadingUIForm(asset));
        UIForm bottom = UI.GetUIForm(first)!;
        UIForm top = UI.GetUIForm(second)!;
        Assert.NotSame(bottom.SceneObject, top.SceneObject);
        // The list runs from the top form down, the reverse of the opening order.
        Assert.Equal([top, bottom], UI.GetUIForms(asset));
        Assert.Same(top, UI.GetUIGroup("Low")!.CurrentUIForm);
        Assert.Equal((asset, "Low", 1, 2), (bottom.UIFormAssetName, bottom.UIGroup!.Name, bottom.DepthInUIGroup, top.DepthInUIGroup));
        // The trailing Cover comes from the second form opening above. There is no Pause, because
        // that form was opened without pausing those it covers.
        Assert.Equal("Init a False, Open a, Depth 0 1, Resume, Reveal, Cover", UIWorld.Logic(bottom).Take());
        Assert.Equal("Init b False, Open b, Depth 0 2, Resume, Reveal", UIWorld.Logic(top).Take());
        Assert.Equal([first, second], m_World.Opened);
    }

    [Fact]
    public void A_form_that_pauses_covered_forms_hides_and_stops_those_below_until_it_closes()
    {
        UIForm below = m_World.Open(m_World.WriteForm("Below"));
        UIForm other = m_World.Open(m_World.WriteForm("OtherGroup"), "High");
        UIForm pausing = m_World.Open(m_World.WriteForm("Pausing"), pauseCovered: true);
        RecordingFormLogic logic = UIWorld.Logic(below);
        // Drops the calls from opening and pausing, so the later Take shows just what closing the
        // upper form causes.
        logic.Take();
        Assert.False(below.SceneObject.ActiveSelf);
        int updates = logic.Updates;
        m_World.RunFrames(3);
        Assert.Equal(updates, logic.Updates);
        // Pausing stops at the group border: the form in "High" stays active.
        Assert.True(other.SceneObject.ActiveSelf);

        // Read before closing, because a recycled form has its serial id set back to 0.
        int pausingId = pausing.SerialId;
        UI.CloseUIForm(pausingId, "bye");
        // No frame has run since the close, so the Close call, and the Resume and Reveal of the
        // form below, must come from within CloseUIForm.
        Assert.Equal("Close False bye", UIWorld.Logic(pausing).Calls.Last());
        Assert.Equal("Resume, Reveal", logic.Take());
        Assert.True(below.SceneObject.ActiveSelf);
        m_World.RunFrames(2);
        Assert.True(logic.Updates > updates);
        Assert.Equal([pausingId], m_World.Closed);
    }

    [Fact]
    public void Depth_changes_reach_the_forms_whose_place_or_group_depth_changed()
    {
        string asset = m_World.WriteForm("Card");
        UIForm a = m_World.Open(asset);
        UIForm b = m_World.Open(asset);
        UIForm c = m_World.Open(asset);
        UIWorld.Logic(a).Take();
        UIWorld.Logic(b).Take();
        UIWorld.Logic(c).Take();

        // Moves the bottom form to the top: places 1, 2, 3 of a, b, c become 3, 1, 2.
        UI.RefocusUIForm(a, "again");
        Assert.Equal((3, 1, 2), (a.DepthInUIGroup, b.DepthInUIGroup, c.DepthInUIGroup));
        Assert.Equal("Depth 0 3, Reveal, Refocus again", UIWorld.Logic(a).Take());
        // This form was neither on top before nor is now, so it hears its new place but no Cover
        // or Reveal.
        Assert.Equal("Depth 0 1", UIWorld.Logic(b).Take());
        Assert.Equal("Depth 0 2, Cover", UIWorld.Logic(c).Take());

        UIGroup low = UI.GetUIGroup("Low")!;
        low.Depth = 4;
        Assert.Equal(4, ((RecordingGroupHelper)low.Helper).Depths.Last());
        // The places stay 3, 1, 2; the new group depth alone is enough for each form to be told.
        Assert.Equal(["Depth 4 3", "Depth 4 1", "Depth 4 2"], new[] { a, b, c }.Select(f => UIWorld.Logic(f).Take()));
    }

    [Fact]
    public void A_closed_instance_is_recycled_and_reused_at_once_by_the_next_opening_of_its_asset()
    {
        string asset = m_World.WriteForm("Reused");
        UIForm form = m_World.Open(asset, userData: "1");
        SceneObject instance = form.SceneObject;
        UI.CloseUIForm(form, "x");
        Assert.False(UI.HasUIForm(asset));
        // Closing removes the form from its group at once; the instance has been recycled once
        // this frame is over.
        m_World.RunFrames(1);
        Assert.Equal(("Recycle", 0), (UIWorld.Logic(form).Calls.Last(), form.SerialId));

        int serialId = UI.OpenUIForm(asset, "High", 0, false, "2");
        // An idle instance needs no load, so the form is open when the call returns, without
        // running a frame.
        Assert.False(UI.IsLoadingUIForm(serialId));
        UIForm again = UI.GetUIForm(serialId)!;
        Assert.Same(instance, again.SceneObject);
        Assert.Equal("High", again.UIGroup!.Name);
        // The calls were not taken in between, so they cover both openings and show that a reused
        // instance is not initialised again.
        Assert.Single(UIWorld.Logic(again).Calls, c => c.StartsWith("Init", StringComparison.Ordinal));
        Assert.Equal(1, UI.UIFormInstanceCount);
        Assert.Empty(m_World.FormHelper.Released);
    }

    [Fact]
    public void Closed_instances_beyond_the_capacity_are_released_longest_unused_first()
    {
        string asset = m_World.WriteForm("Pooled");
        UIForm first = m_World.Open(asset);
        UIForm second = m_World.Open(asset);
        // Both instances come from one template and share its name; renaming them lets the release
        // list tell them apart.
        first.SceneObject.Name = "first";
        second.SceneObject.Name = "second";
        // Room for one idle instance. The first form closes a frame earlier, so when the second
        // also falls idle the first is the one to go.
        UI.InstanceCapacity = 1;
        UI.CloseUIForm(first);
        m_World.RunFrames(1);
        UI.CloseUIForm(second);
        m_World.RunFrames(2);
        Assert.Equal(["first"], m_World.FormHelper.Released);
        Assert.True(first.SceneObject.IsDestroyed);

        UI.ReleaseAllUnusedUIForms();
        m_World.RunFrames(1);
        Assert.Equal(["first", "second"], m_World.FormHelper.Released);
        // The loaded asset count reaches 0 only if both releases gave back their hold on the
        // shared asset.
        Assert.Equal((0, 0), (UI.UIFormInstanceCount, m_World.Resource.LoadedAssetCount));
    }

    [Fact]
    public void A_closed_instance_expires_after_the_expire_time()
    {
        // Half a second is 30 frames at 1/60 s: after 20 frames (0.33 s) the instance must still
        // be there, after 35 (0.58 s) it must be gone.
        UI.InstanceExpireTime = 0.5f;
        UIForm form = m_World.Open(m_World.WriteForm("Expiring"));
        UI.CloseUIForm(form);
        m_World.RunFrames(20);
        Assert.Empty(m_World.FormHelper.Released);
        m_World.RunFrames(15);
        Assert.Equal(["Expiring"], m_World.FormHelper.Released);
    }

    [Fact]
    public void Closing_an_opening_that_is_still_loading_drops_it_and_gives_the_asset_back()
    {
        string asset = m_World.WriteForm("Late");
        int serialId = UI.OpenUIForm(asset, "Low");
        UI.CloseUIForm(serialId);
        Assert.False(UI.IsLoadingUIForm(serialId));
        m_World.RunFrames(3);
        Assert.False(UI.HasUIForm(asset));
        Assert.Empty(m_World.Opened);
        // The one release has a null name: the asset arrived after the close, so the helper got it
        // back without an instance.
        Assert.Equal([null], m_World.FormHelper.Released);
        Assert.Equal(0, m_World.Resource.LoadedAssetCount);
    }

    [Fact]
    public void A_form_asset_that_does_not_load_is_logged_with_its_name_and_the_opening_is_dropped()
    {
        // No file is written under this name, so the load itself fails, not the check of the
        // arguments.
        int serialId = UI.OpenUIForm("Assets/Forms/Missing.kiln", "Low");
        m_World.RunFrames(3);
        Assert.False(UI.IsLoadingUIForm(serialId) || UI.HasUIForm(serialId));
        Assert.True(m_World.Logged(LogLevel.Error, "Load UI form failure, asset name 'Assets/Forms/Missing.kiln'"));
        Assert.Equal([serialId], m_World.Failed);
    }

    [Theory]
    [InlineData("Assets/Forms/Any.kiln", "Nope", "UI group 'Nope' is not exist.")]
    [InlineData("", "Low", "UI form asset name is invalid.")]
    public void An_opening_without_a_group_or_asset_name_is_logged_and_gives_0(string asset, string group, string message)
    {
        // No frame is run, so both the 0 and the log entry come from the call itself.
        Assert.Equal(0, UI.OpenUIForm(asset, group));
        Assert.True(m_World.Logged(LogLevel.Error, message));
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_other_forms_go_on()
    {
        UIForm failing = m_World.Open(m_World.WriteForm("Failing"));
        UIForm healthy = m_World.Open(m_World.WriteForm("Healthy"), "High");
        // The failing form sits in "Low" and the healthy one in "High", so the exception must not
        // stop the update of later groups either.
        UIWorld.Logic(failing).ThrowOnUpdate = true;
        int updates = UIWorld.Logic(healthy).Updates;
        m_World.RunFrames(2);
        Assert.True(UIWorld.Logic(healthy).Updates >= updates + 2);
        Assert.True(m_World.Logged(LogLevel.Error, "Failing.kiln' OnUpdate with exception"));

        UI.CloseUIForm(failing.SerialId);
        // The first close has already taken the form out, so the second finds nothing and warns
        // instead of throwing.
        UI.CloseUIForm(failing.SerialId);
        Assert.True(m_World.Logged(LogLevel.Warning, $"Can not find UI form '{failing.SerialId}'."));
    }

    [Fact]
    public void Shutdown_closes_the_open_forms_as_a_shutdown_and_releases_every_instance()
    {
        UIForm open = m_World.Open(m_World.WriteForm("Open"));
        UIForm closed = m_World.Open(m_World.WriteForm("Closed"));
        // Leaves one open form and one idle instance, so the shutdown has both kinds to release.
        UI.CloseUIForm(closed);
        m_World.RunFrames(1);
        RecordingFormLogic logic = UIWorld.Logic(open);
        // Dispose shuts the same world down again afterwards, so Shutdown has to bear a second
        // call.
        m_World.World.Shutdown();
        // The text ends in a space because the user data is null and formats as nothing.
        Assert.Contains("Close True ", logic.Calls);
        // Sorted by name, so the test does not depend on the order of release.
        Assert.Equal(["Closed", "Open"], m_World.FormHelper.Released.Order());
        Assert.Equal(0, UI.UIFormInstanceCount);
    }
}
