using System.Globalization;
using System.Reflection;
using Tapslide.Content;
using Tapslide.Platform;

namespace Tapslide.Lab;

/// <summary>
/// Tuning aid for headless runs: sets static values of the control, car and opponent tuning by name, so a sweep can try values
/// without a rebuild. "Name=1.5" for a number, "Name=true" for a switch, "Name=1,2,3" for a list, "Name=45:12.7,90:15.3" for a curve of (x, y) points.
/// </summary>
public static class TuningOverrides
{
    public static void Apply(string text)
    {
        foreach (var item in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = item.IndexOf('=');
            if (eq <= 0) { Log.Warning($"Tuning: '{item}' is not Name=value; ignored."); continue; }
            string name = item[..eq], value = item[(eq + 1)..];
            var field = typeof(ControlTuning).GetField(name, BindingFlags.Public | BindingFlags.Static)
                ?? typeof(Content.Road.ChunkBuilder).GetField(name, BindingFlags.Public | BindingFlags.Static)
                ?? typeof(CarTuning).GetField(name, BindingFlags.Public | BindingFlags.Static)
                ?? typeof(BotTuning).GetField(name, BindingFlags.Public | BindingFlags.Static)
                ?? typeof(Content.Road.RoadWidths).GetField(name, BindingFlags.Public | BindingFlags.Static)
                ?? typeof(Content.Road.RoadTemplates).GetField(name, BindingFlags.Public | BindingFlags.Static);
            if (field == null || field.IsInitOnly || field.IsLiteral) { Log.Warning($"Tuning: no settable value '{name}'; ignored."); continue; }
            try
            {
                if (field.FieldType == typeof(bool)) field.SetValue(null, bool.Parse(value));
                else if (field.FieldType == typeof(float)) field.SetValue(null, float.Parse(value, CultureInfo.InvariantCulture));
                else if (field.FieldType == typeof(System.Numerics.Vector3))
                {
                    var v = value.Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                    field.SetValue(null, new System.Numerics.Vector3(v[0], v[1], v[2]));
                }
                else if (field.FieldType == typeof(float[])) field.SetValue(null, value.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray());
                else if (field.FieldType == typeof(AnimationCurve))
                {
                    var points = value.Split(',').Select(p => p.Split(':')).Select(p => (float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture))).ToArray();
                    field.SetValue(null, AnimationCurve.Polyline(points));
                }
                else { Log.Warning($"Tuning: '{name}' is neither a number nor a curve; ignored."); continue; }
                Log.Info($"Tuning: {name} = {value}");
            }
            catch (FormatException) { Log.Warning($"Tuning: '{value}' is not a value for '{name}'; ignored."); }
            catch (IndexOutOfRangeException) { Log.Warning($"Tuning: '{value}' is not a value for '{name}'; ignored."); }
        }
    }
}
