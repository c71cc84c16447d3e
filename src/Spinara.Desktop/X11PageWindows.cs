using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>
/// The web views' browser windows under X11. Each browser's top-level windows are taken, as they are created and
/// before the browser maps them, into an unmapped holder window of ours: a mapped child of an unmapped window is
/// neither visible nor focusable, and a window manager never sees it, yet the browser keeps drawing and running
/// the page. Showing a page maps its holder over the game window's client area: undecorated, transient for the game
/// window (a window manager keeps it above the game) and moved with the game; the page window gets the keyboard.
/// Hiding unmaps the holder (withdrawn, as ICCCM asks) and gives the keyboard back to the game window at once.
/// <para>
/// Browser windows are told apart by their _NET_WM_PID: a Chromium whose command line names this profile. All X
/// calls are made on one thread of our own with its own connection; the methods here only queue work for it.
/// </para>
/// </summary>
public sealed unsafe partial class X11PageWindows : IDisposable
{
    const string kX11 = "libX11.so.6";
    const string kLibc = "libc";

    // Event types and masks (X.h).
    const int kFocusIn = 9, kCreateNotify = 16, kDestroyNotify = 17, kUnmapNotify = 18, kMapNotify = 19,
        kReparentNotify = 21, kConfigureNotify = 22, kPropertyNotify = 28, kClientMessage = 33;
    const long kStructureNotifyMask = 1L << 17, kSubstructureNotifyMask = 1L << 19, kSubstructureRedirectMask = 1L << 20,
        kFocusChangeMask = 1L << 21, kPropertyChangeMask = 1L << 22;
    const int kNotifyAncestor = 0, kNotifyNonlinear = 3;
    const int kRevertToParent = 2;
    const int kIsViewable = 2;
    // XEvent is a union of 24 longs; fields at their 64-bit offsets.
    const int kXEventSize = 24 * 8;
    const int kEvSendEvent = 16, kEvWindow = 32, kEvWindow2 = 40;
    const int kXWindowAttributesSize = 256, kAttrMapState = 92;

    /// <summary>How long after a hide the keyboard is watched and put back on the game if something took it.</summary>
    static readonly TimeSpan kFocusWatch = TimeSpan.FromMilliseconds(800);

    readonly IntPtr mDisplay;
    readonly nuint mRoot;
    readonly string mProfileArg;
    readonly IHostLog mLog;
    readonly int mEventFd;
    readonly int mOwnPid = Environment.ProcessId;
    readonly ConcurrentQueue<Action> mWork = new();
    readonly Thread mThread;
    readonly TaskCompletionSource mReady = new(TaskCreationOptions.RunContinuationsAsynchronously);
    volatile bool mStopping;

    // X thread only.
    readonly Dictionary<int, Page> mPages = [];
    readonly Dictionary<nuint, Page> mByHolder = [];
    readonly HashSet<nuint> mWaitingForPid = [];
    readonly Dictionary<int, bool> mOursByPid = [];
    readonly Atoms mAtoms;
    nuint mGame;
    long mFocusWatchUntil;
    bool mToldLate;

    /// <summary>Raised on the window thread when the window manager asks to close a shown page (its close
    /// command); the argument is the browser's process id.</summary>
    public event Action<int>? CloseRequested;

    /// <summary>Raised on the window thread once a page has left the screen: what it covered must be drawn again
    /// (the game draws only what changed, and an X server keeps no picture of a covered window).</summary>
    public event Action? Uncovered;

    sealed class Page(int pid, nuint holder)
    {
        public readonly int Pid = pid;
        public readonly nuint Holder = holder;
        public readonly List<nuint> Children = [];
        /// <summary>The child the browser mapped: the page's own window.</summary>
        public nuint Window;
        public bool Shown;
        public bool HolderMapped;
        public ScreenRect Frame;
        public ScreenRect Placed;
    }

    readonly struct Atoms(IntPtr display)
    {
        public readonly nuint NetWmPid = Intern(display, "_NET_WM_PID");
        public readonly nuint Cardinal = Intern(display, "CARDINAL");
        public readonly nuint Atom = Intern(display, "ATOM");
        public readonly nuint Window = Intern(display, "WINDOW");
        public readonly nuint String = Intern(display, "STRING");
        public readonly nuint Utf8 = Intern(display, "UTF8_STRING");
        public readonly nuint WmTransientFor = Intern(display, "WM_TRANSIENT_FOR");
        public readonly nuint WmClass = Intern(display, "WM_CLASS");
        public readonly nuint WmName = Intern(display, "WM_NAME");
        public readonly nuint NetWmName = Intern(display, "_NET_WM_NAME");
        public readonly nuint WmHints = Intern(display, "WM_HINTS");
        public readonly nuint WmNormalHints = Intern(display, "WM_NORMAL_HINTS");
        public readonly nuint WmSizeHints = Intern(display, "WM_SIZE_HINTS");
        public readonly nuint WmProtocols = Intern(display, "WM_PROTOCOLS");
        public readonly nuint WmDeleteWindow = Intern(display, "WM_DELETE_WINDOW");
        public readonly nuint MotifWmHints = Intern(display, "_MOTIF_WM_HINTS");
        public readonly nuint NetWmState = Intern(display, "_NET_WM_STATE");
        public readonly nuint NetWmStateSkipTaskbar = Intern(display, "_NET_WM_STATE_SKIP_TASKBAR");
        public readonly nuint NetWmStateSkipPager = Intern(display, "_NET_WM_STATE_SKIP_PAGER");
        public readonly nuint NetWmWindowType = Intern(display, "_NET_WM_WINDOW_TYPE");
        public readonly nuint NetWmWindowTypeDialog = Intern(display, "_NET_WM_WINDOW_TYPE_DIALOG");
        public readonly nuint WmState = Intern(display, "WM_STATE");

        static nuint Intern(IntPtr display, string name) => XInternAtom(display, name, 0);
    }

    X11PageWindows(IntPtr display, string profileDir, IHostLog log, int eventFd)
    {
        mDisplay = display;
        mRoot = XDefaultRootWindow(display);
        mProfileArg = "--user-data-dir=" + profileDir;
        mLog = log;
        mEventFd = eventFd;
        mAtoms = new Atoms(display);
        mThread = new Thread(Loop) { IsBackground = true, Name = "web view windows" };
        mThread.Start();
    }

    /// <summary>Done once new top-level windows are watched: a browser started after it cannot slip past.</summary>
    public Task Ready => mReady.Task;

    /// <summary>The page windows of browsers using <paramref name="profileDir"/>, or null (one log line) where
    /// there is no X11 display to manage them on.</summary>
    public static X11PageWindows? TryOpen(string profileDir, IHostLog log)
    {
        if (!OperatingSystem.IsLinux())
        {
            log.Info("web view: page windows are held out of sight under X11 only; here the page window is parked off-screen while hidden");
            return null;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            log.Info("web view: no X11 display; the page window is parked off-screen while hidden");
            return null;
        }
        try
        {
            // Before any other X call of the process (the game's window opens later): this connection is used on a
            // thread of its own, beside the window library's.
            XInitThreads();
            XSetErrorHandler(&OnXError);
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                log.Info("web view: the X11 display does not answer; the page window is parked off-screen while hidden");
                return null;
            }
            var fd = EventFd(0, kEfdCloexec | kEfdNonblock);
            if (fd < 0)
            {
                XCloseDisplay(display);
                log.Info("web view: no event descriptor for the window thread; the page window is parked off-screen while hidden");
                return null;
            }
            return new X11PageWindows(display, profileDir, log, fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"web view: {ex.Message}; the page window is parked off-screen while hidden");
            return null;
        }
    }

    /// <summary>Shows the page of the browser <paramref name="pid"/> over the game window; <paramref name="frame"/>
    /// is in the game window's client pixels, empty for all of it.</summary>
    public void Show(int pid, ScreenRect frame) => Queue(() =>
    {
        var page = PageOf(pid);
        page.Shown = true;
        page.Frame = frame;
        Place(page);
    });

    /// <summary>Hides the page of the browser <paramref name="pid"/> and gives the keyboard back to the game.</summary>
    public void Hide(int pid) => Queue(() =>
    {
        if (!mPages.TryGetValue(pid, out var page) || !page.Shown) return;
        page.Shown = false;
        Withdraw(page);
        FocusGame();
        mFocusWatchUntil = Environment.TickCount64 + (long)kFocusWatch.TotalMilliseconds;
    });

    /// <summary>The browser <paramref name="pid"/> has ended: its holder goes.</summary>
    public void Forget(int pid) => Queue(() =>
    {
        if (!mPages.Remove(pid, out var page)) return;
        var hadFocus = page.Shown;
        mByHolder.Remove(page.Holder);
        // Windows the browser left behind go back to the root, unmapped, rather than being destroyed under it.
        foreach (var child in page.Children)
        {
            XUnmapWindow(mDisplay, child);
            XReparentWindow(mDisplay, child, mRoot, 0, 0);
        }
        XDestroyWindow(mDisplay, page.Holder);
        if (hadFocus) FocusGame();
    });

    void Queue(Action work)
    {
        if (mStopping) return;
        mWork.Enqueue(work);
        Wake();
    }

    void Wake()
    {
        ulong one = 1;
        _ = Write(mEventFd, &one, 8);
    }

    // ---- the window thread ----------------------------------------------------------------------------

    void Loop()
    {
        var ev = (byte*)NativeMemory.Alloc(kXEventSize);
        try
        {
            XSelectInput(mDisplay, mRoot, kSubstructureNotifyMask);
            XSync(mDisplay, 0);
            mReady.TrySetResult();
            var fds = stackalloc PollFd[2];
            while (!mStopping)
            {
                while (mWork.TryDequeue(out var work)) Run(work);
                while (XPending(mDisplay) > 0)
                {
                    XNextEvent(mDisplay, ev);
                    try
                    {
                        OnEvent(ev);
                    }
                    catch (Exception ex)
                    {
                        // One bad event must not end the thread that keeps the keyboard with the game.
                        mLog.Warning($"web view: a window event failed ({ex.GetType().Name}: {ex.Message})");
                    }
                }
                WatchFocus();
                XFlush(mDisplay);
                if (!mWork.IsEmpty || XPending(mDisplay) > 0) continue;
                fds[0] = new PollFd { fd = XConnectionNumber(mDisplay), events = kPollIn };
                fds[1] = new PollFd { fd = mEventFd, events = kPollIn };
                var timeout = mFocusWatchUntil > Environment.TickCount64 ? 50 : -1;
                Poll(fds, 2, timeout);
                if ((fds[1].revents & kPollIn) != 0)
                {
                    ulong count;
                    _ = Read(mEventFd, &count, 8);
                }
            }
            foreach (var page in mPages.Values)
            {
                foreach (var child in page.Children)
                {
                    XUnmapWindow(mDisplay, child);
                    XReparentWindow(mDisplay, child, mRoot, 0, 0);
                }
                XDestroyWindow(mDisplay, page.Holder);
            }
            XSync(mDisplay, 0);
        }
        finally
        {
            mReady.TrySetResult();
            NativeMemory.Free(ev);
            XCloseDisplay(mDisplay);
            _ = Close(mEventFd);
        }
    }

    void Run(Action work)
    {
        try
        {
            work();
        }
        catch (Exception ex)
        {
            // One bad event must not end the thread that keeps the keyboard with the game.
            mLog.Warning($"web view: a window call failed ({ex.GetType().Name}: {ex.Message})");
        }
    }

    void OnEvent(byte* ev)
    {
        var type = *(int*)ev & 0x7f;
        switch (type)
        {
            case kCreateNotify:
            {
                // XCreateWindowEvent: parent, window, x, y, width, height, border, override_redirect.
                var parent = *(nuint*)(ev + 32);
                var window = *(nuint*)(ev + 40);
                var overrideRedirect = *(int*)(ev + 68) != 0;
                if (parent != mRoot || overrideRedirect || mByHolder.ContainsKey(window)) return;
                XSelectInput(mDisplay, window, kPropertyChangeMask);
                Consider(window);
                break;
            }
            case kPropertyNotify:
            {
                var window = *(nuint*)(ev + 32);
                var atom = *(nuint*)(ev + 40);
                if (atom == mAtoms.NetWmPid && mWaitingForPid.Contains(window)) Consider(window);
                break;
            }
            case kDestroyNotify:
            {
                // XDestroyWindowEvent: event, window.
                var window = *(nuint*)(ev + kEvWindow2);
                mWaitingForPid.Remove(window);
                if (window == mGame) mGame = 0;
                foreach (var page in mPages.Values)
                {
                    if (!page.Children.Remove(window)) continue;
                    if (page.Window == window) page.Window = 0;
                }
                break;
            }
            case kMapNotify:
            {
                // XMapEvent: event, window.
                var parent = *(nuint*)(ev + kEvWindow);
                var window = *(nuint*)(ev + kEvWindow2);
                if (mByHolder.TryGetValue(parent, out var page) && page.Children.Contains(window) && page.Window == 0)
                {
                    // The browser mapped its window inside the holder: the first it maps is the page's.
                    page.Window = window;
                    if (page.Shown) Place(page);
                }
                else if (mByHolder.TryGetValue(window, out var shown) && parent == window && shown.Shown)
                {
                    // The holder is on screen (a window manager maps it in its own time): the keyboard goes to the page.
                    SendConfigure(shown);
                    if (shown.Window != 0) XSetInputFocus(mDisplay, shown.Window, kRevertToParent, 0);
                }
                break;
            }
            case kUnmapNotify:
            {
                // XUnmapEvent: event, window. Seen on the holder itself once the server has taken it off.
                var on = *(nuint*)(ev + kEvWindow);
                var window = *(nuint*)(ev + kEvWindow2);
                if (on == window && mByHolder.ContainsKey(window)) Uncovered?.Invoke();
                break;
            }
            case kReparentNotify:
            {
                // XReparentEvent: event, window, parent. Heard twice (old parent, new parent): a move to the root is
                // taken from the root's copy, any other from the holder's.
                var on = *(nuint*)(ev + kEvWindow);
                var window = *(nuint*)(ev + kEvWindow2);
                var parent = *(nuint*)(ev + 48);
                if (mByHolder.ContainsKey(parent) || (parent == mRoot) != (on == mRoot)) return;
                var from = mPages.Values.FirstOrDefault(p => p.Children.Contains(window));
                if (from == null) return;
                from.Children.Remove(window);
                if (from.Window == window) from.Window = 0;
                // A window manager that had the browser's window first (the browser was quicker) gives it back to the
                // root when it lets go of it, unmapped: it is held again, and mapped inside its holder.
                if (parent == mRoot)
                {
                    XReparentWindow(mDisplay, window, from.Holder, 0, 0);
                    XMapWindow(mDisplay, window);
                    from.Children.Add(window);
                    from.Window = window;
                    if (from.Shown) Place(from);
                    FocusGame();
                }
                break;
            }
            case kConfigureNotify:
            {
                // XConfigureEvent: event, window. The game window moved or changed size: shown pages follow it.
                var window = *(nuint*)(ev + kEvWindow2);
                if (window == mGame && mGame != 0)
                    foreach (var page in mPages.Values)
                        if (page.Shown) Place(page);
                break;
            }
            case kFocusIn:
            {
                // XFocusChangeEvent: window, mode, detail. The holder itself was given the keyboard (by a window
                // manager): it belongs to the page inside.
                var window = *(nuint*)(ev + kEvWindow);
                var detail = *(int*)(ev + 44);
                if (mByHolder.TryGetValue(window, out var page) && page.Shown && page.Window != 0
                    && detail is kNotifyAncestor or kNotifyNonlinear)
                    XSetInputFocus(mDisplay, page.Window, kRevertToParent, 0);
                break;
            }
            case kClientMessage:
            {
                // XClientMessageEvent: window, message_type, format, data.l[5].
                var window = *(nuint*)(ev + kEvWindow);
                var kind = *(nuint*)(ev + 40);
                var first = *(nuint*)(ev + 56);
                if (kind == mAtoms.WmProtocols && first == mAtoms.WmDeleteWindow && mByHolder.TryGetValue(window, out var page))
                    CloseRequested?.Invoke(page.Pid);
                break;
            }
        }
    }

    /// <summary>A new top-level window: taken into its browser's holder if it is one of our browsers'.</summary>
    void Consider(nuint window)
    {
        var pid = (int)ReadCardinal(window, mAtoms.NetWmPid, uint.MaxValue);
        if (pid == unchecked((int)uint.MaxValue))
        {
            // Not said yet: its PropertyNotify brings it.
            mWaitingForPid.Add(window);
            return;
        }
        mWaitingForPid.Remove(window);
        if (!IsOurBrowser(pid))
        {
            XSelectInput(mDisplay, window, 0);
            return;
        }
        var page = PageOf(pid);
        // Atomic against the browser: its window is seen unmapped and taken before anything else happens to it.
        XGrabServer(mDisplay);
        var attributes = stackalloc byte[kXWindowAttributesSize];
        var known = XGetWindowAttributes(mDisplay, window, attributes) != 0;
        var wasViewable = known && *(int*)(attributes + kAttrMapState) == kIsViewable;
        if (known)
        {
            XSelectInput(mDisplay, window, 0);
            XReparentWindow(mDisplay, window, page.Holder, 0, 0);
            page.Children.Add(window);
        }
        XUngrabServer(mDisplay);
        XFlush(mDisplay);
        if (wasViewable)
        {
            // The browser was quicker (a loaded machine): it was on screen for a moment and may have the keyboard.
            if (!mToldLate) mLog.Info("web view: the browser showed its window before it could be held; it is hidden now");
            mToldLate = true;
            page.Window = window;
            FocusGame();
        }
    }

    bool IsOurBrowser(int pid)
    {
        if (pid <= 0 || pid == mOwnPid) return false;
        if (mOursByPid.TryGetValue(pid, out var ours)) return ours;
        ours = ChromiumOrphans.CommandLine(pid) is { } args && ChromiumOrphans.IsBrowserOf(args, mProfileArg);
        mOursByPid[pid] = ours;
        return ours;
    }

    Page PageOf(int pid)
    {
        if (mPages.TryGetValue(pid, out var page)) return page;
        var attributes = new XSetWindowAttributes
        {
            event_mask = kSubstructureNotifyMask | kStructureNotifyMask | kFocusChangeMask,
        };
        // CWEventMask; no background, so nothing of ours is ever painted over the page.
        var holder = XCreateWindow(mDisplay, mRoot, 0, 0, 540, 960, 0, 0, 1 /* InputOutput */, IntPtr.Zero, 1L << 11, &attributes);
        page = new Page(pid, holder);
        mPages[pid] = page;
        mByHolder[holder] = page;
        SetString(holder, mAtoms.WmName, mAtoms.String, "Spinara page");
        SetString(holder, mAtoms.NetWmName, mAtoms.Utf8, "Spinara page");
        SetString(holder, mAtoms.WmClass, mAtoms.String, "spinara-page\0Spinara");
        SetLongs(holder, mAtoms.NetWmPid, mAtoms.Cardinal, (nuint)mOwnPid);
        SetLongs(holder, mAtoms.WmProtocols, mAtoms.Atom, mAtoms.WmDeleteWindow);
        // Input hint, normal state.
        SetLongs(holder, mAtoms.WmHints, mAtoms.WmHints, 1 | 2, 1, 1, 0, 0, 0, 0, 0, 0);
        // No decorations (the flag says only the decorations field is set).
        SetLongs(holder, mAtoms.MotifWmHints, mAtoms.MotifWmHints, 2, 0, 0, 0, 0);
        SetLongs(holder, mAtoms.NetWmWindowType, mAtoms.Atom, mAtoms.NetWmWindowTypeDialog);
        SetLongs(holder, mAtoms.NetWmState, mAtoms.Atom, mAtoms.NetWmStateSkipTaskbar, mAtoms.NetWmStateSkipPager);
        return page;
    }

    /// <summary>Puts a shown page's holder over the game window and maps it; nothing is mapped before the browser's
    /// own window is there to fill it.</summary>
    void Place(Page page)
    {
        if (!page.Shown || page.Window == 0) return;
        var game = FindGame();
        var at = page.Frame;
        if (game != 0 && GameClientArea(game) is { } client)
            at = at.Width > 0 && at.Height > 0 ? at with { X = client.X + at.X, Y = client.Y + at.Y } : client;
        else if (at.Width <= 0 || at.Height <= 0) at = at with { Width = 540, Height = 960 };
        if (game != 0) SetLongs(page.Holder, mAtoms.WmTransientFor, mAtoms.Window, game);
        // The program's own position and size, which a window manager keeps (USPosition, USSize, PPosition, PSize).
        SetLongs(page.Holder, mAtoms.WmNormalHints, mAtoms.WmSizeHints, 1 | 2 | 4 | 8,
            (nuint)at.X, (nuint)at.Y, (nuint)at.Width, (nuint)at.Height, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1);
        var moved = at != page.Placed;
        page.Placed = at;
        if (moved || !page.HolderMapped)
        {
            XMoveResizeWindow(mDisplay, page.Holder, at.X, at.Y, (uint)Math.Max(1, at.Width), (uint)Math.Max(1, at.Height));
            XMoveResizeWindow(mDisplay, page.Window, 0, 0, (uint)Math.Max(1, at.Width), (uint)Math.Max(1, at.Height));
        }
        if (!page.HolderMapped)
        {
            page.HolderMapped = true;
            // The browser's own window is mapped (it may have been unmapped by a window manager that had it first).
            XMapWindow(mDisplay, page.Window);
            XMapRaised(mDisplay, page.Holder);
        }
        else if (moved) SendConfigure(page);
    }

    /// <summary>ICCCM's word to the page's window of where it now is on the screen (it does not see its holder move).</summary>
    void SendConfigure(Page page)
    {
        if (page.Window == 0) return;
        var ev = stackalloc byte[kXEventSize];
        new Span<byte>(ev, kXEventSize).Clear();
        *(int*)ev = kConfigureNotify;
        *(int*)(ev + kEvSendEvent) = 1;
        *(nuint*)(ev + 32) = page.Window;
        *(nuint*)(ev + 40) = page.Window;
        *(int*)(ev + 48) = page.Placed.X;
        *(int*)(ev + 52) = page.Placed.Y;
        *(int*)(ev + 56) = page.Placed.Width;
        *(int*)(ev + 60) = page.Placed.Height;
        XSendEvent(mDisplay, page.Window, 0, kStructureNotifyMask, ev);
    }

    /// <summary>Unmaps the holder, and tells a window manager the window is withdrawn (ICCCM 4.1.4).</summary>
    void Withdraw(Page page)
    {
        if (!page.HolderMapped) return;
        page.HolderMapped = false;
        XUnmapWindow(mDisplay, page.Holder);
        var ev = stackalloc byte[kXEventSize];
        new Span<byte>(ev, kXEventSize).Clear();
        *(int*)ev = kUnmapNotify;
        *(int*)(ev + kEvSendEvent) = 1;
        *(nuint*)(ev + 32) = mRoot;
        *(nuint*)(ev + 40) = page.Holder;
        XSendEvent(mDisplay, mRoot, 0, kSubstructureRedirectMask | kSubstructureNotifyMask, ev);
    }

    void FocusGame()
    {
        var game = FindGame();
        if (game != 0) XSetInputFocus(mDisplay, game, kRevertToParent, 0);
    }

    /// <summary>For a moment after a hide, a window manager's own choice of where the keyboard goes (nowhere, the root,
    /// a window of its own or of ours) is corrected; a window of another program (one a window manager manages, with
    /// WM_STATE) that the player turned to keeps it.</summary>
    void WatchFocus()
    {
        if (mFocusWatchUntil == 0) return;
        if (Environment.TickCount64 > mFocusWatchUntil)
        {
            mFocusWatchUntil = 0;
            return;
        }
        var game = FindGame();
        if (game == 0) return;
        nuint focus;
        int revert;
        XGetInputFocus(mDisplay, &focus, &revert);
        if (focus == game) return;
        var focused = focus;
        if (focus > 1 && focus != mRoot && !mPages.Values.Any(p => p.Holder == focused || p.Children.Contains(focused))
            && HasProperty(focus, mAtoms.WmState))
            return;
        XSetInputFocus(mDisplay, game, kRevertToParent, 0);
    }

    /// <summary>The game's window: the one of this process (its _NET_WM_PID), at the top or one below (a window
    /// manager's frame).</summary>
    nuint FindGame()
    {
        if (mGame != 0) return mGame;
        foreach (var top in Children(mRoot))
        {
            if (mByHolder.ContainsKey(top)) continue;
            if (IsGameWindow(top)) return Adopted(top);
            foreach (var inner in Children(top))
                if (IsGameWindow(inner)) return Adopted(inner);
        }
        return 0;

        nuint Adopted(nuint window)
        {
            mGame = window;
            XSelectInput(mDisplay, window, kStructureNotifyMask);
            foreach (var page in mPages.Values) SetLongs(page.Holder, mAtoms.WmTransientFor, mAtoms.Window, window);
            return window;
        }
    }

    bool IsGameWindow(nuint window) =>
        !mByHolder.ContainsKey(window) && ReadCardinal(window, mAtoms.NetWmPid, 0) == (uint)mOwnPid;

    ScreenRect? GameClientArea(nuint game)
    {
        nuint root, child;
        int x, y;
        uint width, height, border, depth;
        if (XGetGeometry(mDisplay, game, &root, &x, &y, &width, &height, &border, &depth) == 0) return null;
        if (XTranslateCoordinates(mDisplay, game, mRoot, 0, 0, &x, &y, &child) == 0) return null;
        return new ScreenRect(x, y, (int)width, (int)height);
    }

    List<nuint> Children(nuint window)
    {
        var list = new List<nuint>();
        nuint root, parent;
        nuint* children;
        uint count;
        if (XQueryTree(mDisplay, window, &root, &parent, &children, &count) == 0) return list;
        for (var i = 0; i < count; i++) list.Add(children[i]);
        if (children != null) XFree(children);
        return list;
    }

    uint ReadCardinal(nuint window, nuint property, uint missing)
    {
        nuint type;
        int format;
        nuint items, after;
        byte* data = null;
        var value = missing;
        if (XGetWindowProperty(mDisplay, window, property, 0, 1, 0, mAtoms.Cardinal, &type, &format, &items, &after, &data) == 0
            && data != null && items > 0 && format == 32)
            value = (uint)*(nuint*)data;
        if (data != null) XFree(data);
        return value;
    }

    bool HasProperty(nuint window, nuint property)
    {
        nuint type;
        int format;
        nuint items, after;
        byte* data = null;
        var found = XGetWindowProperty(mDisplay, window, property, 0, 1, 0, 0 /* AnyPropertyType */, &type, &format, &items,
            &after, &data) == 0 && type != 0;
        if (data != null) XFree(data);
        return found;
    }

    void SetLongs(nuint window, nuint property, nuint type, params ReadOnlySpan<nuint> values)
    {
        // Format 32 properties travel as C longs.
        fixed (nuint* data = values) XChangeProperty(mDisplay, window, property, type, 32, 0, (byte*)data, values.Length);
    }

    void SetString(nuint window, nuint property, nuint type, string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        fixed (byte* data = bytes) XChangeProperty(mDisplay, window, property, type, 8, 0, data, bytes.Length);
    }

    public void Dispose()
    {
        if (mStopping) return;
        mStopping = true;
        Wake();
        mThread.Join(TimeSpan.FromSeconds(2));
    }

    /// <summary>X errors are expected here (a window gone between an event and the call that answers it) and are
    /// dropped; Xlib's default would end the process.</summary>
    [UnmanagedCallersOnly]
    static int OnXError(IntPtr display, IntPtr error) => 0;

    // ---- interop ----------------------------------------------------------------------------------------

    [StructLayout(LayoutKind.Sequential)]
    struct XSetWindowAttributes
    {
        public nuint background_pixmap;
        public nuint background_pixel;
        public nuint border_pixmap;
        public nuint border_pixel;
        public int bit_gravity;
        public int win_gravity;
        public int backing_store;
        public nuint backing_planes;
        public nuint backing_pixel;
        public int save_under;
        public long event_mask;
        public long do_not_propagate_mask;
        public int override_redirect;
        public nuint colormap;
        public nuint cursor;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    const short kPollIn = 1;
    const int kEfdCloexec = 0x80000, kEfdNonblock = 0x800;

    [LibraryImport(kX11)]
    private static partial int XInitThreads();

    [LibraryImport(kX11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(kX11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(kX11)]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport(kX11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(kX11)]
    private static partial int XConnectionNumber(IntPtr display);

    [LibraryImport(kX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(kX11)]
    private static partial int XSelectInput(IntPtr display, nuint window, long mask);

    [LibraryImport(kX11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(kX11)]
    private static partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport(kX11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(kX11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(kX11)]
    private static partial int XGrabServer(IntPtr display);

    [LibraryImport(kX11)]
    private static partial int XUngrabServer(IntPtr display);

    [LibraryImport(kX11)]
    private static partial nuint XCreateWindow(IntPtr display, nuint parent, int x, int y, uint width, uint height,
        uint border, int depth, uint windowClass, IntPtr visual, long valueMask, XSetWindowAttributes* attributes);

    [LibraryImport(kX11)]
    private static partial int XDestroyWindow(IntPtr display, nuint window);

    [LibraryImport(kX11)]
    private static partial int XReparentWindow(IntPtr display, nuint window, nuint parent, int x, int y);

    [LibraryImport(kX11)]
    private static partial int XMapRaised(IntPtr display, nuint window);

    [LibraryImport(kX11)]
    private static partial int XMapWindow(IntPtr display, nuint window);

    [LibraryImport(kX11)]
    private static partial int XUnmapWindow(IntPtr display, nuint window);

    [LibraryImport(kX11)]
    private static partial int XMoveResizeWindow(IntPtr display, nuint window, int x, int y, uint width, uint height);

    [LibraryImport(kX11)]
    private static partial int XSetInputFocus(IntPtr display, nuint window, int revertTo, nuint time);

    [LibraryImport(kX11)]
    private static partial int XGetInputFocus(IntPtr display, nuint* focus, int* revertTo);

    [LibraryImport(kX11)]
    private static partial int XSendEvent(IntPtr display, nuint window, int propagate, long mask, byte* ev);

    [LibraryImport(kX11)]
    private static partial int XChangeProperty(IntPtr display, nuint window, nuint property, nuint type, int format,
        int mode, byte* data, int count);

    [LibraryImport(kX11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, long offset, long length,
        int delete, nuint requestedType, nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);

    [LibraryImport(kX11)]
    private static partial int XGetWindowAttributes(IntPtr display, nuint window, byte* attributes);

    [LibraryImport(kX11)]
    private static partial int XGetGeometry(IntPtr display, nuint drawable, nuint* root, int* x, int* y, uint* width,
        uint* height, uint* border, uint* depth);

    [LibraryImport(kX11)]
    private static partial int XTranslateCoordinates(IntPtr display, nuint from, nuint to, int x, int y, int* toX, int* toY,
        nuint* child);

    [LibraryImport(kX11)]
    private static partial int XQueryTree(IntPtr display, nuint window, nuint* root, nuint* parent, nuint** children, uint* count);

    [LibraryImport(kX11)]
    private static partial int XFree(void* data);

    [LibraryImport(kLibc, EntryPoint = "eventfd")]
    private static partial int EventFd(uint initial, int flags);

    [LibraryImport(kLibc, EntryPoint = "write")]
    private static partial nint Write(int fd, void* buffer, nuint count);

    [LibraryImport(kLibc, EntryPoint = "read")]
    private static partial nint Read(int fd, void* buffer, nuint count);

    [LibraryImport(kLibc, EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport(kLibc, EntryPoint = "poll")]
    private static partial int Poll(PollFd* fds, nuint count, int timeout);
}
