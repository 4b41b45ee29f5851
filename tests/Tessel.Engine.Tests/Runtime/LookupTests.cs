// Finding components and objects: on an object, below it, above it, and in the whole scene.
using Tessel.Testing;

namespace Tessel.Engine.Tests.Runtime;

/// <summary>
/// Each test builds a small tree or row of objects in which the wrong search order or a missed
/// inactive check would return a different tag or object.
/// </summary>
public class LookupTests
{
    private sealed class Marker : Component
    {
        public string tag = "";
    }

    [Fact]
    public void Children_are_searched_depth_first_and_inactive_ones_only_on_request()
    {
        var tw = new TestWorld();
        var root = tw.world.CreateObject("root");
        var first = tw.world.CreateObject("first", root.transform);
        var deep = tw.world.CreateObject("deep", first.transform);
        var second = tw.world.CreateObject("second", root.transform);
        // Deep lies two levels down in the first branch and second only one level down in the
        // next. Getting "deep" first therefore shows a search by depth, not level by level.
        deep.AddComponent<Marker>().tag = "deep";
        second.AddComponent<Marker>().tag = "second";

        Assert.Equal("deep", root.GetComponentInChildren<Marker>()!.tag);
        // Switching off first takes deep out of the hierarchy as well, although deep's own switch
        // stays on.
        first.SetActive(false);
        Assert.Equal("second", root.GetComponentInChildren<Marker>()!.tag);
        Assert.Equal("deep", root.GetComponentInChildren<Marker>(includeInactive: true)!.tag);
        Assert.Single(root.GetComponentsInChildren<Marker>());
        Assert.Equal(2, root.GetComponentsInChildren<Marker>(true).Length);

        // Deep and first are both inactive now, so the search passes over them and stops at root.
        // With inactive ones included it ends at once on deep itself: the search begins with the
        // object asked.
        Assert.Same(root.transform, deep.GetComponentInParent<Transform>());
        Assert.Same(deep.transform, deep.GetComponentInParent<Transform>(includeInactive: true));
    }

    [Fact]
    public void Parents_are_searched_nearest_first()
    {
        var tw = new TestWorld();
        var top = tw.world.CreateObject("top");
        top.AddComponent<Marker>().tag = "top";
        var mid = tw.world.CreateObject("mid", top.transform);
        mid.AddComponent<Marker>().tag = "mid";
        // Has no marker of its own, so the search must climb; mid hides top by being nearer.
        var leaf = tw.world.CreateObject("leaf", mid.transform);
        Assert.Equal("mid", leaf.GetComponentInParent<Marker>()!.tag);
    }

    [Fact]
    public void The_single_instance_of_a_type_and_objects_by_name()
    {
        var tw = new TestWorld();
        // Made first, so it wins whenever inactive objects count and must be skipped whenever they
        // do not.
        var hidden = tw.world.CreateObject("hidden");
        hidden.SetActive(false);
        hidden.AddComponent<Marker>().tag = "hidden";
        tw.world.CreateObject("shown").AddComponent<Marker>().tag = "shown";
        tw.world.CreateObject("later").AddComponent<Marker>().tag = "later";

        Assert.Equal("shown", tw.world.FindFirst<Marker>()!.tag);
        Assert.Equal("hidden", tw.world.FindFirst<Marker>(includeInactive: true)!.tag);
        // Shown and later; the hidden one is left out.
        Assert.Equal(2, tw.world.FindAll<Marker>().Length);

        Assert.Null(tw.world.FindObject("hidden"));
        Assert.NotNull(tw.world.FindObject("hidden", includeInactive: true));
        Assert.Same(tw.world.FindObject("later"), tw.world.FindFirst<Marker>()!.world.FindObject("later"));

        // A template is data, not part of any scene.
        var template = SceneObject.CreateTemplate("template");
        template.AddComponent<Marker>().tag = "template";
        Assert.DoesNotContain(tw.world.FindAll<Marker>(true), m => m.tag == "template");
    }

    [Fact]
    public void First_camera_skips_disabled_and_inactive_cameras()
    {
        var tw = new TestWorld();
        Assert.Null(tw.world.firstCamera);
        // The two cameras that must be skipped are made before the good one, so creation order
        // alone would return the wrong one.
        var off = tw.Add<Camera>("off");
        off.enabled = false;
        var inactive = tw.Add<Camera>("inactive");
        inactive.sceneObject.SetActive(false);
        var on = tw.Add<Camera>("on");
        Assert.Same(on, tw.world.firstCamera);
    }
}
