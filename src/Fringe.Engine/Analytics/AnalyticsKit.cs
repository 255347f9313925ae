using System.Globalization;
using System.Text;
using System.Text.Json;
using Fringe.Engine.Core;

namespace Fringe.Engine.Analytics;

/// <summary>
/// The local analytics kit: each call is appended as one JSON object per line to
/// "analytics.jsonl" in the user data folder, with "time" (UTC, ISO 8601), "call" and the call's
/// values. Nothing is sent anywhere. The stored setting "analytics-enabled" set to 0 turns it off.
/// A file that cannot be written is reported once; the game goes on and later calls try again.
/// </summary>
public sealed class AnalyticsKit : IWorldService
{
    public const string FileName = "analytics.jsonl";
    public const string EnabledKey = "analytics-enabled";

    private static readonly IReadOnlyDictionary<string, object?> NoParameters = new Dictionary<string, object?>();
    // JSON lines carry no byte-order mark.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private World? _world;
    private bool _reportedFailure;

    /// <summary>The wall clock stamped on each line; tests put a fixed one in.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public string FilePath => Path.Combine(_world?.DataPath ?? ".", FileName);

    /// <summary>False when the stored setting switches the kit off.</summary>
    public bool Enabled
    {
        get => _world == null || _world.Settings.GetInt(EnabledKey, 1) != 0;
        set => _world?.Settings.SetInt(EnabledKey, value ? 1 : 0);
    }

    /// <summary>True once set-up was called in this world.</summary>
    public bool IsSetUp { get; private set; }

    public static AnalyticsKit Instance => World.Require().GetService<AnalyticsKit>();

    public void Attach(World world) => _world = world;

    public void Setup()
    {
        IsSetUp = true;
        Write("setup", null, NoParameters);
    }

    public void MissionStarted(int mission, IReadOnlyDictionary<string, object?>? parameters = null)
        => Write("mission-started", w => w.WriteNumber("mission", mission), parameters);

    public void MissionComplete(IReadOnlyDictionary<string, object?>? parameters = null)
        => Write("mission-complete", null, parameters);

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?>? parameters, int destinations = 0, bool timed = false,
        bool isInternal = false)
        => Write("custom-event", w =>
        {
            w.WriteString("name", name ?? "");
            w.WriteNumber("destinations", destinations);
            w.WriteBoolean("timed", timed);
            w.WriteBoolean("internal", isInternal);
        }, parameters);

    public void LevelUp(string name, string kind, int level, IReadOnlyDictionary<string, object?>? parameters = null)
        => Write("level-up", w =>
        {
            w.WriteString("name", name ?? "");
            w.WriteString("kind", kind ?? "");
            w.WriteNumber("level", level);
        }, parameters);

    private void Write(string call, Action<Utf8JsonWriter>? values, IReadOnlyDictionary<string, object?>? parameters)
    {
        if (!Enabled) return;
        string line = Line(call, values, parameters ?? NoParameters);
        try
        {
            File.AppendAllText(FilePath, line, Utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (_reportedFailure) return;
            _reportedFailure = true;
            Log.Warning($"analytics: cannot write '{FilePath}' ({e.Message}); events are dropped until it can be written");
        }
    }

    private string Line(string call, Action<Utf8JsonWriter>? values, IReadOnlyDictionary<string, object?> parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", Clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("call", call);
            values?.Invoke(w);
            w.WriteStartObject("params");
            foreach (var (key, value) in parameters)
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            // JSON has no NaN or infinities: those go as their names.
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case IFormattable x: w.WriteStringValue(x.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }
}
