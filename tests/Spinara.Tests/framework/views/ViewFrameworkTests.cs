/*
 * Drives module views through opening, hiding, closing, disposing and preloading on a headless
 * host. A request goes from UIMgr through UViewLoader to the counting module source, and the
 * answer arrives some frames later, when the loader builds the view from its template and the
 * view's state moves on. UIMgr, WinMgr, UViewFactory and UViewLoader are reached statically, so
 * the constructor has to set up the layers and the module source before a test opens anything.
 * Counters in the views, the source and the template builder show what ran and how often.
 */
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Framework.Views;

/// <summary>Module views on the headless host: modules answer five frames after they are asked for.</summary>
public sealed class ViewFrameworkTests : IDisposable
{
    /// <summary>
    /// Added to each built node by the template builder. OnCreate runs once the node is active, so
    /// the count tells whether a hidden build has started.
    /// </summary>
    sealed class Comps : UCompsBase
    {
        public int Creates;
        protected internal override void OnCreate() => Creates++;
    }

    /// <summary>
    /// Only OnClose passes the call on to the base class, so the base's own closing work still
    /// takes place; a new override here should keep that call.
    /// </summary>
    abstract class CountingView : UViewBase
    {
        public int Inits, Shows, Hides, Closes;
        public override void OnInit() => Inits++;
        public override void OnShow() => Shows++;
        public override void OnHide() => Hides++;
        public override void OnClose() { Closes++; base.OnClose(); }
    }

    sealed class ShopView : CountingView
    {
        public override string moduleName => "Shop";
        public override string templateName => "ShopMain";
    }

    sealed class ShopTipsView : CountingView
    {
        public override string moduleName => "Shop";
        public override string templateName => "ShopTips";
        /// <summary>
        /// The other views keep the inherited layer, which the first test shows to be Middle.
        /// </summary>
        public override UViewOrder uiLayer => UViewOrder.Top;
    }

    sealed class BagView : CountingView
    {
        public override string moduleName => "Bag";
        public override string templateName => "BagMain";
    }

    /// <summary>Its template is not in its module.</summary>
    sealed class LostView : CountingView
    {
        public override string moduleName => "Lost";
        public override string templateName => "LostMain";
    }

    /// <summary>Counts module requests and lets a test add a template once the module has answered.</summary>
    sealed class CountingSource : IUIModuleSource
    {
        public readonly RegisteredUIModules Inner = new();
        /// <summary>
        /// One entry per request that reaches the source, in order. A single entry after several
        /// opens proves that the loader shared or stored the module.
        /// </summary>
        public readonly List<string> Requests = [];
        public readonly List<object> Released = [];

        public void LoadUI(string pModuleName, EventCallback<string, IReadOnlyList<object>> pCallback)
        {
            Requests.Add(pModuleName);
            Inner.LoadUI(pModuleName, pCallback);
        }

        public void ReleaseAsset(object pAsset) => Released.Add(pAsset);
    }

    readonly HeadlessHost mHost = new();
    readonly CountingSource mSource = new();
    readonly Sprite mShopIcon = Sprite.Placeholder("shop_icon", new(10, 10), Color.White);
    /// <summary>
    /// Counts runs of the template builder, across all views, so a rebuild can be told from showing
    /// an existing node again.
    /// </summary>
    int mBuilds;

    /// <summary>
    /// Runs before each test. The layers must exist first because a built view is attached to its
    /// layer's node.
    /// </summary>
    public ViewFrameworkTests()
    {
        WinMgr.instance.BuildLayers(mHost.Stage);
        // Shop mixes two templates with a sprite and a plain string, so ClearData can be checked
        // for what it releases. Lost answers successfully but lacks LostMain, which sets a missing
        // template apart from a missing module.
        mSource.Inner.Register("Shop", Template("ShopMain"), Template("ShopTips"), mShopIcon, "a text asset");
        mSource.Inner.Register("Bag", Template("BagMain"));
        mSource.Inner.Register("Lost", Template("Other"));
        UViewLoader.moduleSource = mSource;
    }

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// The child is called "built", so a node found under the template's name must have been
    /// renamed after the build.
    /// </summary>
    Template Template(string name) => new(name, parent =>
    {
        mBuilds++;
        var node = parent.CreateChild("built");
        node.Add<Comps>();
        return node;
    });

    static UIMgr Ui => UIMgr.instance;

    [Fact]
    public void Open_loads_the_module_five_frames_later_builds_on_the_layer_initialises_once_and_shows()
    {
        Ui.Open<ShopView>();
        Ui.Open<ShopView>(); // while loading: dropped
        var view = UViewFactory.Get<ShopView>();
        Assert.Equal(ULifeState.Loading, view.uiLifeState);
        Assert.Null(view.viewObject);

        // After four frames the module has not answered yet. Two more take the clock past the
        // fifth frame, where the answer arrives and the view is built.
        mHost.RunFrames(4);
        Assert.Equal(ULifeState.Loading, view.uiLifeState);
        mHost.RunFrames(2);

        Assert.Equal(ULifeState.Showing, view.uiLifeState);
        Assert.Equal(["Shop"], mSource.Requests);
        Assert.Equal((1, 1, 0), (mBuilds, view.Inits, view.Shows)); // OnShow is not part of this stack
        var node = view.viewObject!;
        Assert.Equal("ShopMain", node.Name);
        Assert.Same(LayerCtrl.sLayerTrans[UViewOrder.Middle], node.Parent);
        Assert.True(node.ActiveInHierarchy);
        Assert.Same(node.Get<Comps>(), view.uiComps);
        Assert.Same(view, UViewFactory.Find<ShopView>());
    }

    [Fact]
    public void Hide_then_open_shows_again_without_a_build_OnInit_or_OnShow()
    {
        Ui.Open<ShopView>();
        mHost.RunFrames(6);
        var view = UViewFactory.Get<ShopView>();
        var node = view.viewObject!;

        Ui.Hide<ShopView>();
        Assert.Equal(ULifeState.Hide, view.uiLifeState);
        Assert.False(node.ActiveSelf);
        Assert.Equal(1, view.Hides);

        // No frame runs after this call: the kept node is switched on again at once. OnInit stays
        // at one because the object was not rebuilt.
        Ui.Open<ShopView>();
        Assert.Equal(ULifeState.Showing, view.uiLifeState);
        Assert.Same(node, view.viewObject);
        Assert.True(node.ActiveSelf);
        Assert.Equal((1, 1, 0), (mBuilds, view.Inits, view.Shows));
    }

    [Fact]
    public void Close_destroys_the_object_and_a_later_open_rebuilds_from_the_stored_module_at_once()
    {
        Ui.Open<ShopView>();
        mHost.RunFrames(6);
        var view = UViewFactory.Get<ShopView>();
        var first = view.viewObject!;

        // Closing differs from hiding in that the node is destroyed and the view leaves the
        // factory's open list. The view instance survives, so the same reference is checked after
        // the next open.
        Ui.Close<ShopView>();
        Assert.True(first.IsDestroyed);
        Assert.Equal((ULifeState.None, 1), (view.uiLifeState, view.Closes));
        Assert.Null(view.viewObject);
        Assert.Null(UViewFactory.Find<ShopView>());
        Ui.Close<ShopView>(); // not open: nothing
        Assert.Equal(1, view.Closes);

        // The module stayed in the loader, so the view shows without a frame and without a second
        // request; only the template builder runs again, making two builds.
        Ui.Open<ShopView>();
        Assert.Equal(ULifeState.Showing, view.uiLifeState);
        Assert.Single(mSource.Requests);
        Assert.Equal(2, mBuilds);
        Assert.NotSame(first, view.viewObject);
    }

    [Fact]
    public void Two_views_of_one_module_in_one_frame_share_one_request_and_open_in_request_order()
    {
        var order = new List<string>();
        var shop = UViewFactory.Get<ShopView>();
        var tips = UViewFactory.Get<ShopTipsView>();
        // These two calls bypass UIMgr to pass their own callbacks. The second finds Shop already
        // requested and waits on the same answer, and the callbacks then run in the order of the
        // calls. Bag is another module and needs its own request.
        UViewLoader.Load(shop, v => order.Add(v.templateName));
        UViewLoader.Load(tips, v => order.Add(v.templateName));
        Ui.Open<BagView>();

        mHost.RunFrames(6);

        Assert.Equal(["Shop", "Bag"], mSource.Requests);
        Assert.Equal(["ShopMain", "ShopTips"], order);
        Assert.Same(LayerCtrl.sLayerTrans[UViewOrder.Top], tips.viewObject!.Parent);
        Assert.Empty(mHost.Log.Errors); // no "already loaded" answer
    }

    [Fact]
    public void Dispose_closes_every_open_view_of_the_module_and_keeps_other_modules()
    {
        Ui.Open<ShopView>();
        Ui.Open<ShopTipsView>();
        Ui.Open<BagView>();
        mHost.RunFrames(6);
        var shop = UViewFactory.Get<ShopView>();
        var tips = UViewFactory.Get<ShopTipsView>();
        var bag = UViewFactory.Get<BagView>();
        var shopNode = shop.viewObject!;

        // The type argument only selects the module: ShopView closes too because it also names
        // Shop. The module's assets stay loaded, so this is not the same as ClearData.
        Ui.Dispose<ShopTipsView>();

        Assert.True(shopNode.IsDestroyed);
        Assert.Equal((ULifeState.None, ULifeState.None, ULifeState.Showing), (shop.uiLifeState, tips.uiLifeState, bag.uiLifeState));
        Assert.Equal((1, 1, 0), (shop.Closes, tips.Closes, bag.Closes));
        Assert.Null(UViewFactory.Find<ShopView>());
        Assert.Same(bag, UViewFactory.Find<BagView>());
        Assert.True(UViewLoader.IsModuleLoaded("Shop"));
    }

    [Fact]
    public void A_missing_template_is_logged_and_the_view_returns_to_None_so_a_later_open_retries()
    {
        var view = UViewFactory.Get<LostView>();
        Ui.Open<LostView>();
        mHost.RunFrames(6);

        Assert.Contains(mHost.Log.Errors, e => e.Contains(UViewLoader.kMissingTemplate + "LostMain"));
        // Had the view stayed in Loading, each later open would be dropped as a repeat, so the
        // return to None is what makes a retry possible.
        Assert.Equal(ULifeState.None, view.uiLifeState);
        Assert.Equal(0, view.Inits);
        Assert.Null(UViewFactory.Find<LostView>());

        // The next open reaches the loader again (the module is loaded, so it is tried at once).
        Ui.Open<LostView>();
        // The error is logged again on each attempt. Two entries without any further frame prove
        // that the second open was tried at once.
        Assert.Equal(2, mHost.Log.Errors.Count(e => e.Contains(UViewLoader.kMissingTemplate + "LostMain")));
        Assert.Equal(ULifeState.None, view.uiLifeState);

        // Once the module is forgotten and comes back with the template, the view opens.
        UViewLoader.ClearData();
        // Registering alone would not be enough, since the loader answers from its stored copy;
        // the module had to be forgotten first so that the next open requests it again.
        mSource.Inner.Register("Lost", Template("LostMain"));
        Ui.Open<LostView>();
        mHost.RunFrames(6);
        Assert.Equal(ULifeState.Showing, view.uiLifeState);
        Assert.Equal(1, view.Inits);
    }

    [Fact]
    public void PreLoad_builds_hidden_and_an_open_during_its_load_is_dropped_until_the_next_open()
    {
        var view = UViewFactory.Get<ShopView>();
        // The order matters: PreLoad starts the load, so the Open that follows meets a view in
        // Loading and is dropped. When the module arrives, the view is built but not shown.
        Ui.PreLoad<ShopView>();
        Ui.Open<ShopView>(); // the load in flight keeps PreLoad's (empty) callback
        mHost.RunFrames(6);

        Assert.Equal(ULifeState.Instatiate, view.uiLifeState);
        Assert.False(view.viewObject!.ActiveSelf);
        Assert.Equal(0, ((Comps)view.uiComps!).Creates); // built inactive: nothing on it has started
        Assert.Equal(0, view.Inits);
        Assert.Null(UViewFactory.Find<ShopView>());

        Ui.Open<ShopView>();
        // Opening a prebuilt view switches on its node, which starts the component, and runs
        // OnInit for the first time. The build count stays at one.
        Assert.Equal(ULifeState.Showing, view.uiLifeState);
        Assert.Equal((1, 1), (view.Inits, mBuilds));
        Assert.Equal(1, ((Comps)view.uiComps!).Creates);

        Ui.PreLoad<ShopView>(); // already built: no second copy
        Assert.Equal(1, mBuilds);
    }

    [Fact]
    public void ClearData_forgets_modules_releases_their_pictures_and_frees_views_waiting_for_a_module()
    {
        Ui.Open<ShopView>();
        mHost.RunFrames(6);
        // No frame runs after this open, so Bag is still waiting when ClearData is called, while
        // Shop is loaded and showing. That covers both kinds of entry in one call.
        Ui.Open<BagView>();
        var bag = UViewFactory.Get<BagView>();

        UViewLoader.ClearData();

        // Shop also holds two templates and a string; the sprite is the one asset handed back to
        // the source.
        Assert.Equal([mShopIcon], mSource.Released);
        Assert.False(UViewLoader.IsModuleLoaded("Shop"));
        Assert.Equal(ULifeState.None, bag.uiLifeState);
        mHost.RunFrames(6); // the late answer for the forgotten request builds nothing
        Assert.Equal(ULifeState.None, bag.uiLifeState);
        // This open issues a new request, which shows that the forgotten one no longer blocks the
        // module.
        Ui.Open<BagView>();
        mHost.RunFrames(6);
        Assert.Equal(ULifeState.Showing, bag.uiLifeState);
    }

    [Fact]
    public void The_view_and_window_services_register_once_at_priority_10_and_panels_share_the_life_contract()
    {
        UIMgr.InitRegister();
        WinMgr.InitRegister();
        UIMgr.InitRegister();
        Assert.Contains(UIMgr.instance, ManagerRegister.All);
        Assert.Contains(WinMgr.instance, ManagerRegister.All);
        Assert.Equal(1, ManagerRegister.All.Count(m => m is UIMgr));
        Assert.Equal((10, 10), (UIMgr.instance.priority, WinMgr.instance.priority));
        // The constructor has already built the layers, so this second call must return the
        // existing main panel and not add another [MainUI] to the stage.
        Assert.Same(WinMgr.instance.BuildLayers(mHost.Stage), MainPanel.mainUI);
        Assert.Equal(1, mHost.Stage.Children.Count(c => c.Name == "[MainUI]"));

        IViewLife panel = mHost.Stage.CreateChild("Panel").Add<PanelBase>();
        Assert.True(panel.OnOpenRequest());
    }
}
