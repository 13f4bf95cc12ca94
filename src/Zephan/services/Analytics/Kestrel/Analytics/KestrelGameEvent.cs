using System.Globalization;

namespace Kestrel.Analytics
{
    /// <summary>One kit event: its kind and sub-kinds and its parameters in insertion order. A value record; the
    /// parameter dictionary, once made, is shared by copies.</summary>
    public struct KestrelGameEvent
    {
        public string? eventName;
        public EventType eventType;
        public GameEventType gameEventType;
        public LevelEventType levelEventType;
        public IAPEventType iapEventType;
        public IAPEventStore iapStore;
        public AdType adType;
        public AdEventType adEventType;
        public MissionEventType missionEventType;
        public InGameEventType inGameEventType;
        public SocialEventType socialEventType;
        public OrderedDictionary<string, object?>? eventParams;

        /// <summary>Adds a parameter; an existing one is replaced only with <paramref name="overrideExisting"/>.</summary>
        public void AddParam(string name, object? value, bool overrideExisting)
        {
            eventParams ??= new OrderedDictionary<string, object?>(StringComparer.Ordinal);
            if (!eventParams.ContainsKey(name))
            {
                eventParams.Add(name, value);
            }
            else if (overrideExisting)
            {
                eventParams[name] = value;
            }
        }

        /// <summary>The parameter's text form, or none when it is absent or none.</summary>
        public readonly bool TryGetParam(string name, out string? value)
        {
            value = null;
            if (eventParams == null || !eventParams.TryGetValue(name, out var v) || v == null)
            {
                return false;
            }
            value = v as string ?? Convert.ToString(v, CultureInfo.InvariantCulture);
            return true;
        }

        /// <summary>The parameter as an integer, or 0 when it is absent, none or not an integer.</summary>
        public readonly bool TryGetParam(string name, out int value)
        {
            value = 0;
            if (eventParams == null || !eventParams.TryGetValue(name, out var v))
            {
                return false;
            }
            switch (v)
            {
                case int i:
                    value = i;
                    return true;
                case long l when l >= int.MinValue && l <= int.MaxValue:
                    value = (int)l;
                    return true;
                case string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed):
                    value = parsed;
                    return true;
                default:
                    return false;
            }
        }
    }
}
