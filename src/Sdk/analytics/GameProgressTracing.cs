using Engine;
using Engine.UI;

namespace AnalyticBindings
{
    /// <summary>
    /// The game-progress tracing parameters: which interface control the player touched last
    /// ("TriggerAction") and the level at the previous ad opportunity ("PrevOppLevelIndex", −1 in
    /// a game without levels). The control is found from the interface's pointer data: on a touch
    /// start the object under the pointer, on a touch end the pressed one (or the one pressed last),
    /// then up its parents to the first button, else click, pointer-down or pointer-up handler; its
    /// name is "parent/object".
    /// </summary>
    public static class InGameAnalyticsProvider
    {
        public const string NoClicksYet = "[NO_CLICKS_YET]";

        private sealed class State
        {
            public int LastLevelIndex = -1;
            public string ManuallyTrackedName = NoClicksYet;
            public bool IsInitialized;
        }

        private static State S => Corvane.Loomwire.PerEngine.Get<State>();

        public static bool IsInitialized => S.IsInitialized;

        /// <summary>The level index at the last ad opportunity; −1 until a game's binding answers.</summary>
        public static int LastLevelIndex => S.LastLevelIndex;

        public static void Initialize()
        {
            var s = S;
            if (s.IsInitialized) return;
            Corvane.Loomwire.Scripts.TouchTrackingManager.TouchDownTracked += OnTouchDownTracked;
            Corvane.Loomwire.Scripts.TouchTrackingManager.TouchUpTracked += OnTouchUpTracked;
            s.IsInitialized = true;
        }

        /// <summary>A new map of the tracing parameters, in the order "TriggerAction", "LevelIndex", "PrevOppLevelIndex", "LevelTag", then any the game adds.</summary>
        public static Dictionary<string, object> GetGameProgressTracingParameters()
        {
            var s = S;
            var name = FindControlName(ActiveTouchCount(), candidateAtStart: false);
            if (string.IsNullOrEmpty(name)) name = s.ManuallyTrackedName;
            var map = new Dictionary<string, object>(StringComparer.Ordinal);
            if (!string.IsNullOrEmpty(name)) map["TriggerAction"] = name;
            GetCurrentLevelIndex(i => map["LevelIndex"] = i);
            map["PrevOppLevelIndex"] = s.LastLevelIndex;
            GetCurrentLevelTag(t =>
            {
                if (!string.IsNullOrEmpty(t)) map["LevelTag"] = t;
            });
            GetAdditionalAnalytics(extra =>
            {
                foreach (var (k, v) in extra ?? []) map[k] = v;
            });
            return map;
        }

        /// <summary>Stores the current level index as the one of this ad opportunity (nothing in a game without levels).</summary>
        public static void UpdateLastLevelIndex() => GetCurrentLevelIndex(i => S.LastLevelIndex = i);

        // The three binding points a game with levels fills in; this game has none, so they never answer.
        public static void GetCurrentLevelIndex(Action<int> processIndexAction) { }

        public static void GetCurrentLevelTag(Action<string> processTagAction) { }

        public static void GetAdditionalAnalytics(Action<Dictionary<string, object>> processAdditionalAnalyticsAction) { }

        private static void OnTouchDownTracked(int touchCount)
        {
            var s = S;
            s.ManuallyTrackedName = "";
            var name = FindControlName(touchCount, candidateAtStart: true);
            if (!string.IsNullOrEmpty(name)) s.ManuallyTrackedName = "[CachedTrack(Down)]" + name;
        }

        private static void OnTouchUpTracked(int touchCount)
        {
            var name = FindControlName(touchCount, candidateAtStart: false);
            if (!string.IsNullOrEmpty(name)) S.ManuallyTrackedName = "[CachedTrack(Up)]" + name;
        }

        /// <summary>The pointer counts as one touch while held and on the frame it is let go.</summary>
        internal static int ActiveTouchCount()
        {
            if (!EngineContext.HasCurrent) return 0;
            var input = EngineContext.Current.Input;
            return input.PointerHeld || input.PointerReleased ? 1 : 0;
        }

        /// <summary>The control's name for the most recent touch that has one, or "" (no interface, or nothing found).</summary>
        private static string FindControlName(int touchCount, bool candidateAtStart)
        {
            if (!EngineContext.HasCurrent) return "";
            var pointer = EngineContext.Current.Ui.Pointer;
            // The desktop has one pointer: touch ids above 0 have no pointer data.
            for (var id = touchCount - 1; id >= 0; id--)
            {
                if (id != 0) continue;
                var candidate = candidateAtStart
                    ? Alive(pointer.RawPointerPress) ?? Alive(pointer.PointerPress)
                    : Alive(pointer.PointerPress) ?? Alive(pointer.LastPointerPress);
                if (candidate == null) continue;
                var control = FindControl(candidate);
                if (control != null) return NameOf(control);
            }
            return "";
        }

        private static GameObject? Alive(GameObject? go) => go != null && !go.IsDestroyed ? go : null;

        private static GameObject? FindControl(GameObject from) =>
            Up<Button>(from) ?? Up<IPointerClickHandler>(from) ?? Up<IPointerDownHandler>(from) ?? Up<IPointerUpHandler>(from);

        private static GameObject? Up<T>(GameObject from) where T : class
        {
            for (var t = from.Transform; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<T>() != null) return t.GameObject;
            return null;
        }

        private static string NameOf(GameObject control)
        {
            var parent = control.Transform.Parent;
            return parent == null ? control.Name : parent.GameObject.Name + "/" + control.Name;
        }
    }
}

namespace Corvane.Loomwire.Scripts
{
    /// <summary>
    /// Reports touch starts and ends to the tracing parameters, before any other component runs
    /// in the frame. On the desktop the pointer is the one touch.
    /// </summary>
    [ScriptOrder(int.MinValue)]
    public sealed class TouchTrackingManager : Component
    {
        private sealed class State
        {
            public Action<int>? Down;
            public Action<int>? Up;
        }

        private static State S => PerEngine.Get<State>();

        public static event Action<int>? TouchDownTracked
        {
            add => S.Down += value;
            remove => S.Down -= value;
        }

        public static event Action<int>? TouchUpTracked
        {
            add => S.Up += value;
            remove => S.Up -= value;
        }

        protected override void Update()
        {
            var count = AnalyticBindings.InGameAnalyticsProvider.ActiveTouchCount();
            if (count == 0) return;
            var input = EngineContext.Current.Input;
            if (input.PointerPressed) S.Down?.Invoke(count);
            if (input.PointerReleased) S.Up?.Invoke(count);
        }
    }
}
