using RunningSum.Game.Sdk.Analytics;

namespace RunningSum.Game.Services.Analytics;

public sealed partial class FirebaseWrapper
{
    /// <summary>Longest string value a parameter keeps; longer values are cut.</summary>
    public const int MaxStringLength = 99;

    /// <summary>One analytics parameter: which name it has, which value it carries, and the value.</summary>
    public readonly struct Param
    {
        /// <summary>Which name the parameter has.</summary>
        public enum Type
        {
            /// <summary>The service's predefined level-name parameter.</summary>
            LevelName = 0,
            /// <summary>The service's predefined index parameter.</summary>
            Index = 1,
            /// <summary>The name in <see cref="customName"/>.</summary>
            Custom = 2,
        }

        /// <summary>Which value field is meant.</summary>
        public enum ValueType
        {
            Int = 0,
            Float = 1,
            String = 2,
        }

        public readonly Type type;
        public readonly ValueType valueType;
        public readonly string? customName;
        public readonly string? stringValue;
        public readonly long intValue;
        public readonly double floatValue;

        public Param(Type type, long value)
        {
            this.type = type;
            valueType = ValueType.Int;
            intValue = value;
        }

        public Param(Type type, double value)
        {
            this.type = type;
            valueType = ValueType.Float;
            floatValue = value;
        }

        public Param(Type type, string? value)
        {
            this.type = type;
            valueType = ValueType.String;
            stringValue = Cut(value);
        }

        public Param(string customName, long value)
            : this(Type.Custom, value) => this.customName = customName;

        public Param(string customName, double value)
            : this(Type.Custom, value) => this.customName = customName;

        public Param(string customName, string? value)
            : this(Type.Custom, value) => this.customName = customName;

        /// <summary>The parameter as the service takes it, named by the service's predefined names where the type asks for them.</summary>
        internal AnalyticsParameter ToService(IAnalyticsService service)
        {
            var name = type switch
            {
                Type.Index => service.ParameterIndex,
                Type.LevelName => service.ParameterLevelName,
                _ => customName ?? string.Empty,
            };
            return valueType switch
            {
                ValueType.Int => AnalyticsParameter.Of(name, intValue),
                ValueType.Float => AnalyticsParameter.Of(name, floatValue),
                _ => AnalyticsParameter.Of(name, stringValue ?? string.Empty),
            };
        }

        private static string Cut(string? value)
        {
            if (value is null)
                return string.Empty;
            return value.Length > MaxStringLength ? value[..MaxStringLength] : value;
        }
    }

    /// <summary>One queued event: its type, the custom name for <see cref="EventType.Custom"/>, and its parameters.</summary>
    public readonly struct Event
    {
        public readonly EventType type;
        public readonly string? customName;
        public readonly Param[]? parameters;

        public Event(EventType type, Param[]? parameters)
        {
            this.type = type;
            customName = string.Empty;
            this.parameters = parameters;
        }

        public Event(string customName, Param[]? parameters)
        {
            type = EventType.Custom;
            this.customName = customName;
            this.parameters = parameters;
        }

        /// <summary>Logs the event with the service; an event without a name is not sent.</summary>
        internal void Send(IAnalyticsService service)
        {
            var name = type switch
            {
                EventType.AppOpen => service.EventAppOpen,
                EventType.LevelStart => service.EventLevelStart,
                EventType.LevelEnd => service.EventLevelEnd,
                _ => customName,
            };
            if (string.IsNullOrEmpty(name))
                return;
            if (parameters is { Length: > 0 })
            {
                var list = new AnalyticsParameter[parameters.Length];
                for (var i = 0; i < parameters.Length; i++)
                    list[i] = parameters[i].ToService(service);
                service.LogEvent(name, list);
            }
            else
            {
                service.LogEvent(name);
            }
        }
    }

    /// <summary>The user properties to set before the first event is sent; set once per object.</summary>
    public sealed class UserProperty
    {
        public readonly List<KeyValuePair<string, string>> pairs;

        public UserProperty(IEnumerable<KeyValuePair<string, string>> pairs) => this.pairs = new List<KeyValuePair<string, string>>(pairs);

        /// <summary>True once every pair has been handed to the service.</summary>
        public bool Sent { get; private set; }

        internal void Send(IAnalyticsService service)
        {
            if (Sent)
                return;
            var text = new System.Text.StringBuilder("[FirebaseManager.UserProperty.Send]\n");
            foreach (var (name, value) in pairs)
            {
                service.SetUserProperty(name, value ?? string.Empty);
                text.Append('\t').Append(name).Append(" = ").Append(value).Append('\n');
            }
            Sent = true;
            Engine.Logging.Log.Info(text.ToString());
        }
    }
}
