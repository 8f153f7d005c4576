using System.Globalization;
using Tavrune.Engine.Diagnostics;

namespace Quorv;

/// <summary>
/// Builds the analytics JSON the host receives: {"eventName": name, "data": {field: value},
/// "level": number}. One creator belongs to one adapter and reuses its two objects, cleared at
/// the start of every call.
/// </summary>
public sealed class ReportDataCreator
{
    private readonly ReportJsonObject Result = new();
    private readonly ReportJsonObject Data = new();

    public string CreateReportJson(string eventName, string field, string value, int level) =>
        SingleField(eventName, field, value, level);

    /// <summary>The float is widened to a double as it is, so 0.1f goes out as 0.10000000149011612.</summary>
    public string CreateReportJson(string eventName, string field, float value, int level) =>
        SingleField(eventName, field, (double)value, level);

    public string CreateReportJson(string eventName, string field, int value, int level) =>
        SingleField(eventName, field, (long)value, level);

    /// <summary>The event JSON of alternating keys and values; none (the event is dropped) when a key or value is null.</summary>
    public string? CreateReportJson(string eventName, object[] keyValues, int level)
    {
        Begin(eventName);
        if (!FillData(eventName, keyValues))
        {
            Result.Clear();
            Data.Clear();
            return null;
        }

        return Finish(level);
    }

    /// <summary>Only the data object (the level is not written).</summary>
    public string CreateDataReportJson(string field, string value, int level) => SingleData(field, value);

    public string CreateDataReportJson(string field, float value, int level) => SingleData(field, (double)value);

    public string CreateDataReportJson(string field, int value, int level) => SingleData(field, (long)value);

    public string? CreateDataReportJson(object[] keyValues, int level)
    {
        Data.Clear();
        if (!FillData(null, keyValues))
        {
            Data.Clear();
            return null;
        }

        return Data.ToJson();
    }

    private string SingleField(string eventName, string field, object? value, int level)
    {
        Begin(eventName);
        PutField(field, value);
        return Finish(level);
    }

    private string SingleData(string field, object? value)
    {
        Data.Clear();
        PutField(field, value);
        return Data.ToJson();
    }

    // The value is already a text, a long or a double, the kinds the writer knows.
    private void PutField(string field, object? value)
    {
        if (!string.IsNullOrWhiteSpace(field))
        {
            Data.Put(field, value);
        }
    }

    private void Begin(string eventName)
    {
        Result.Clear();
        Data.Clear();
        Result.Set("eventName", eventName);
    }

    private string Finish(int level)
    {
        Result.Set("data", Data);
        Result.Set("level", (long)level);
        return Result.ToJson();
    }

    private bool FillData(string? eventName, object[]? keyValues)
    {
        if (keyValues is null)
        {
            Log.Warning($"上报事件 {eventName} 没有键值，已丢弃");
            return false;
        }

        // An unpaired last key is left out.
        for (var i = 0; i + 1 < keyValues.Length; i += 2)
        {
            var key = keyValues[i];
            var value = keyValues[i + 1];
            if (key is null || value is null)
            {
                Log.Warning($"上报事件 {eventName} 的第 {i / 2} 对键值为空，已丢弃");
                return false;
            }

            var name = Convert.ToString(key, CultureInfo.InvariantCulture) ?? "";
            switch (value)
            {
                case int integer:
                    Data.Set(name, (long)integer);
                    break;
                case long integer:
                    Data.Set(name, integer);
                    break;
                case float real:
                    // Through the float's own shortest text, so 0.1f goes out as 0.1.
                    Data.Set(name, double.Parse(real.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
                    break;
                case double real:
                    Data.Set(name, real);
                    break;
                case bool flag:
                    Data.Set(name, flag);
                    break;
                default:
                    Data.Set(name, Convert.ToString(value, CultureInfo.InvariantCulture));
                    break;
            }
        }

        return true;
    }
}

/// <summary>One key and value of a <see cref="ReportEventData"/>.</summary>
public sealed class ReportEventDataItem
{
    public string key = "";
    public object? value;
}

/// <summary>Event fields collected in call order.</summary>
public sealed class ReportEventData
{
    public List<ReportEventDataItem> items = [];

    public void AddItem(string field, string value) => items.Add(new() { key = field, value = value });

    public void AddItem(string field, double value) => items.Add(new() { key = field, value = value });

    public void AddItem(string field, long value) => items.Add(new() { key = field, value = value });
}

/// <summary>Event fields or user properties by key; the facade flattens it into alternating keys and values.</summary>
public sealed class KVItems : Dictionary<object, object>
{
}
