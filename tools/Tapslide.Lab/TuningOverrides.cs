using System.Globalization;
using System.Numerics;
using System.Reflection;
using Tapslide.Content;
using Tapslide.Content.Road;
using Tapslide.Platform;

namespace Tapslide.Lab;

#nullable enable

/// <summary>
/// Tuning aid for lab runs: a copy of the game's tuning with values changed by name, so a sweep can try values
/// without a rebuild. "Name=1.5" for a number, "Name=true" for a switch, "Name=1,2,3" for a list or a vector,
/// "Name=45:12.7,90:15.3" for a curve of (x, y) points. Names are the members of the tuning parts (controls, car,
/// opponents, camera, road); they are unique across the parts.
/// </summary>
public static class TuningOverrides
{
    /// <summary>One part of <see cref="Tuning"/>: its type, a fresh copy of it, and how to put a changed copy back.</summary>
    sealed record Part(Type Type, Func<Tuning, object> Copy, Func<Tuning, object, Tuning> With);

    static readonly Part[] Parts =
    {
        new(typeof(ControlTuning), t => t.Controls with { }, (t, p) => t with { Controls = (ControlTuning)p }),
        new(typeof(CarTuning), t => t.Car with { }, (t, p) => t with { Car = (CarTuning)p }),
        new(typeof(BotTuning), t => t.Bots with { }, (t, p) => t with { Bots = (BotTuning)p }),
        new(typeof(CameraTuning), t => t.Camera with { }, (t, p) => t with { Camera = (CameraTuning)p }),
        new(typeof(RoadTuning), t => t.Road with { }, (t, p) => t with { Road = (RoadTuning)p }),
    };

    /// <summary>Every name <see cref="Apply"/> accepts, part by part.</summary>
    public static IEnumerable<(Type part, string name)> Names() =>
        Parts.SelectMany(p => Settable(p.Type).Select(m => (p.Type, m.Name)));

    /// <summary>
    /// <paramref name="tuning"/> with the values of <paramref name="text"/> ("Name=value;..."). A bad item is logged
    /// and skipped; the rest apply.
    /// </summary>
    public static Tuning Apply(Tuning tuning, string text)
    {
        foreach (var item in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = item.IndexOf('=');
            if (eq <= 0) { Log.Warning($"Tuning: '{item}' is not Name=value; ignored."); continue; }
            string name = item[..eq], value = item[(eq + 1)..];
            var found = Parts.Select(p => (part: p, member: Settable(p.Type).FirstOrDefault(m => m.Name == name))).FirstOrDefault(x => x.member != null);
            if (found.member == null) { Log.Warning($"Tuning: no settable value '{name}'; ignored."); continue; }
            object parsed;
            try
            {
                if (Parse(found.member.PropertyType, value) is not { } v) { Log.Warning($"Tuning: '{name}' is neither a number nor a curve; ignored."); continue; }
                parsed = v;
            }
            catch (FormatException) { Log.Warning($"Tuning: '{value}' is not a value for '{name}'; ignored."); continue; }
            catch (IndexOutOfRangeException) { Log.Warning($"Tuning: '{value}' is not a value for '{name}'; ignored."); continue; }
            // The copy is the lab's own until it is handed back, so setting its member here changes nothing shared.
            var copy = found.part.Copy(tuning);
            found.member.SetValue(copy, parsed);
            tuning = found.part.With(tuning, copy);
            Log.Info($"Tuning: {name} = {value}");
        }
        return tuning;
    }

    /// <summary>The members a part takes at its creation (init-only properties).</summary>
    static IEnumerable<PropertyInfo> Settable(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.SetMethod is { IsPublic: true } s && s.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit)));

    static object? Parse(Type type, string value)
    {
        static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
        if (type == typeof(bool)) return bool.Parse(value);
        if (type == typeof(float)) return F(value);
        if (type == typeof(int)) return int.Parse(value, CultureInfo.InvariantCulture);
        if (type == typeof(Vector3))
        {
            var v = value.Split(',').Select(F).ToArray();
            return new Vector3(v[0], v[1], v[2]);
        }
        if (type == typeof(IReadOnlyList<float>)) return value.Split(',').Select(F).ToArray();
        if (type == typeof(AnimationCurve))
            return AnimationCurve.Polyline(value.Split(',').Select(p => p.Split(':')).Select(p => (F(p[0]), F(p[1]))).ToArray());
        return null;
    }
}
