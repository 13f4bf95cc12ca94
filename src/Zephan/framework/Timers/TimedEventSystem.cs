/*
 * Keeps one item per event id, with its expiry, its active and expired flags and an optional
 * callback. StartEvent sets an item running, and Update, called each frame, completes it once it
 * is due and has a callback; ForceEventFinished ends it at once. Registering and starting may come
 * in either order, since both create the item if it is missing. After the list is deserialised,
 * Initialise must run before the expiries are used, because only their text is stored.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Platform;

namespace TolvarEngine
{
    /// <summary>The plain, serialisable list of timed events and their per-frame check. Expiry moments are kept as
    /// text to whole seconds; callbacks live only in memory.</summary>
    [Serializable]
    public class TimedEventSystem
    {
        public const string LOG_TAG = "[TimedEventSystem] ";

        [Serializable]
        public class EventItem
        {
            public string _id = string.Empty;
            public string _expiryDateTimeStr = string.Empty;
            public bool _hasExpired;
            public bool _isActive;

            /// <summary>
            /// Left out of the JSON, as the serialiser rejects delegates. It is null after a load,
            /// and Update passes the item over until its owner registers again.
            /// </summary>
            [JsonIgnore] public Action? _onComplete;

            /// <summary>
            /// Being private, this is not stored; Initialise rebuilds it from _expiryDateTimeStr,
            /// so the two must be changed together through SetExpiryDateTime.
            /// </summary>
            private DateTime _expiryDate;

            // Counts starts in this run, so a completion can tell whether its callback started the event again.
            internal int _startCount;

            /// <summary>
            /// Used by the deserialiser, which then fills the public fields.
            /// </summary>
            public EventItem()
            {
            }

            public EventItem(string id)
            {
                _id = id;
            }

            /// <summary>Reads the expiry back from its text; the same rules wrote it, in any run.</summary>
            public void Initialise()
            {
                if (string.IsNullOrEmpty(_expiryDateTimeStr))
                {
                    return;
                }
                if (DateTime.TryParse(_expiryDateTimeStr, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
                {
                    _expiryDate = date;
                }
                else
                {
                    // Unreadable: the moment counts as long past, so the event completes once it has a callback.
                    Log.Error(LOG_TAG + "Unreadable expiry of event " + _id + ": " + _expiryDateTimeStr);
                    _expiryDate = default;
                }
            }

            public void SetExpiryDateTime(DateTime dateTime)
            {
                // Parsing the text straight back gives the live expiry the same whole-second value
                // a reload would. The fraction is cut, so 12:00:00.700 becomes 12:00:00 and an
                // event can end up to a second early.
                _expiryDateTimeStr = dateTime.ToString(CultureInfo.InvariantCulture);
                Initialise();
            }

            public DateTime GetExpiryDateTime() => _expiryDate;
        }

        public List<EventItem> _eventItems = new();

        [JsonIgnore] private EventItem? _tmpItem;

        public event Action<string>? _OnAnyEventStart;

        public event Action<string>? _OnAnyEventEnd;

        [JsonIgnore] public int _pNumEvents => _eventItems.Count;

        [JsonIgnore] public int _pNumActiveEvents => _eventItems.Count(e => e._isActive);

        [JsonIgnore] public int _pNumExpiredEvents => _eventItems.Count(e => e._hasExpired);

        private static DateTime Now => InternetTime._pFallbackNow;

        public void Initialise()
        {
            foreach (var item in _eventItems)
            {
                item.Initialise();
            }
        }

        public void StartEvent(string id, double duration)
        {
            // Computed before the item is touched, so a duration that leaves the range of DateTime
            // throws with the list unchanged. The duration is in seconds: 1.5 becomes 1500 ms. An
            // item already active is simply given the new expiry.
            DateTime expiry = Now.AddMilliseconds(Math.Round(duration * 1000.0));
            var item = GetOrCreateEventItem(id);
            item.SetExpiryDateTime(expiry);
            item._hasExpired = false;
            item._isActive = true;
            item._startCount++;
            _OnAnyEventStart?.Invoke(id);
        }

        /// <summary>
        /// Reports the flag, not the clock: an overdue event without a callback is still active and
        /// not expired.
        /// </summary>
        public bool HasEventExpired(ITimedEvent timedEvent) => TryGetEventItem(timedEvent, out var item) && item._hasExpired;

        public bool IsEventActive(ITimedEvent timedEvent) => TryGetEventItem(timedEvent, out var item) && item._isActive;

        public DateTime GetEventExpiryDateTime(ITimedEvent timedEvent) =>
            TryGetEventItem(timedEvent, out var item) ? item.GetExpiryDateTime() : default;

        /// <summary>
        /// An item holds a single callback, so a later registration replaces the earlier one.
        /// </summary>
        public void RegisterEvent(ITimedEvent timedEvent, Action onComplete) =>
            GetOrCreateEventItem(timedEvent._pTimedEventId)._onComplete = onComplete;

        public void UnRegisterEvent(ITimedEvent timedEvent)
        {
            if (TryGetEventItem(timedEvent, out var item))
            {
                // The item stays in the list and its countdown goes on; if it falls due meanwhile,
                // it completes after the next registration.
                item._onComplete = null;
            }
        }

        public void ForceEventFinished(ITimedEvent timedEvent, bool invokeComplete)
        {
            var item = GetOrCreateEventItem(timedEvent._pTimedEventId);
            if (!item._isActive)
            {
                return;
            }
            item.SetExpiryDateTime(Now);
            // The flags change before the callback runs, so the callback already sees the event as
            // finished and may start it again. _OnAnyEventEnd is not raised on this path.
            item._hasExpired = true;
            item._isActive = false;
            if (invokeComplete && item._onComplete != null)
            {
                item._onComplete();
            }
        }

        /// <summary>Completes every event with a callback whose moment has come. The count is read anew at every
        /// step, so an event made by a callback is examined in the same pass.</summary>
        public void Update()
        {
            // Callbacks may append items, which would make a foreach throw.
            for (int i = 0; i < _eventItems.Count; i++)
            {
                _tmpItem = _eventItems[i];
                var item = _tmpItem;
                if (item._onComplete == null || item._hasExpired || !item._isActive || Now < item.GetExpiryDateTime())
                {
                    continue;
                }
                // The callback runs while the item is still marked active. If it calls
                // AddToEventTime on its own event, the count goes from 1 to 2 and the flags of the
                // new start are left alone; _OnAnyEventEnd is raised either way.
                int starts = item._startCount;
                item._onComplete();
                // A callback that started its event again keeps that start.
                if (item._startCount == starts)
                {
                    item._hasExpired = true;
                    item._isActive = false;
                }
                _OnAnyEventEnd?.Invoke(item._id);
            }
            _tmpItem = null;
        }

        public EventItem GetEventByIndex(int index) => _eventItems[index];

        /// <summary>
        /// The list is a new one, so it can be walked while events start or finish, but its items
        /// are the live ones.
        /// </summary>
        public List<EventItem> GetAllActiveEvents() => _eventItems.Where(e => e._isActive).ToList();

        private bool TryGetEventItem(ITimedEvent timedEvent, out EventItem item)
        {
            foreach (var e in _eventItems)
            {
                if (string.Equals(e._id, timedEvent._pTimedEventId, StringComparison.Ordinal))
                {
                    item = e;
                    return true;
                }
            }
            item = null!;
            return false;
        }

        /// <summary>
        /// Looking before adding keeps ids unique. The match is ordinal, so "Boost" and "boost" are
        /// two events.
        /// </summary>
        private EventItem GetOrCreateEventItem(string id)
        {
            foreach (var e in _eventItems)
            {
                if (string.Equals(e._id, id, StringComparison.Ordinal))
                {
                    return e;
                }
            }
            var item = new EventItem(id);
            _eventItems.Add(item);
            return item;
        }
    }
}
