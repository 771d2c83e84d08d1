using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace OrinFramework;

/// <summary>Small static helpers: random choice and shuffling, delayed calls, number abbreviation, lookups.</summary>
public static class Utils
{
#pragma warning disable IDE1006 // the framework's name for it
    /// <summary>
    /// The suffixes of abbreviated numbers, one per power of 1000: "", "K", "M", "B", "T", then "AA" to "ZZ".
    /// </summary>
    public static readonly string[] numberSymbols = GetCombineSymbols();
#pragma warning restore IDE1006

    /// <summary>A new array of the 681 suffixes of <see cref="numberSymbols"/>.</summary>
    public static string[] GetCombineSymbols()
    {
        var symbols = new List<string>(681) { "", "K", "M", "B", "T" };
        for (char first = 'A'; first <= 'Z'; first++)
            for (char second = 'A'; second <= 'Z'; second++)
                symbols.Add(string.Concat(first, second));
        return symbols.ToArray();
    }

    /// <summary>A uniformly chosen element, from the shared random source; the default for a missing or empty collection.</summary>
    public static T? GetRandom<T>(IEnumerable<T>? collection)
    {
        if (collection is null) return default;
        int count = collection is ICollection<T> c ? c.Count : collection.Count();
        if (count == 0) return default;
        int n = Rand.Range(0, count);
        if (collection is IList<T> list) return list[n];
        foreach (var item in collection)
            if (n-- == 0) return item;
        return default;
    }

    /// <summary>A new list of the elements in a random order, each as often as in the input; empty for a missing list.</summary>
    public static List<T> ListRandom<T>(List<T>? list)
    {
        var result = new List<T>();
        if (list is null) return result;
        var copy = new List<T>(list);
        while (copy.Count > 0)
        {
            var item = GetRandom(copy)!;
            copy.Remove(item);
            result.Add(item);
        }
        return result;
    }

    /// <summary>The first element that satisfies the predicate, or the default.</summary>
    public static T? GFind<T>(List<T>? list, Predicate<T> match)
    {
        if (list is null) return default;
        foreach (var item in list)
            if (match(item)) return item;
        return default;
    }

    /// <summary>The T of the object or of its nearest ancestor that has one; null if none or if the object is missing.</summary>
    public static T? FindInParents<T>(SceneObject? obj) where T : Component
    {
        if (!obj.Exists()) return null;
        for (var t = obj!.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>The outermost canvas at or above the rectangle (a nested canvas gives its root); null if none.</summary>
    public static Canvas? GetRootCanvas(RectTransform? rectTransform)
    {
        if (!rectTransform.Exists()) return null;
        Canvas? root = null;
        for (var t = rectTransform!.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas) root = canvas;
        return root;
    }

    /// <summary>
    /// The value of T named exactly by <paramref name="str"/>, or, for a decimal number, that value itself. Any other
    /// text fails with an <see cref="ArgumentException"/>.
    /// </summary>
    public static T StringToEnum<T>(string str) where T : struct, Enum
    {
        if (long.TryParse(str, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long number))
            return (T)Enum.ToObject(typeof(T), number);
        foreach (var name in Enum.GetNames<T>())
            if (string.Equals(name, str, StringComparison.Ordinal)) return Enum.Parse<T>(name);
        throw new ArgumentException($"'{str}' names no value of {typeof(T).Name}", nameof(str));
    }

    /// <summary><paramref name="f"/> multiplied by itself <paramref name="p"/> times; 1 when p ≤ 0.</summary>
    public static double Pow(float f, int p)
    {
        double result = 1;
        for (int i = 0; i < p; i++) result *= f;
        return result;
    }

    /// <summary><paramref name="length"/> decimal digits, each drawn uniformly.</summary>
    public static string GetRandomNumberString(int length)
    {
        var text = new StringBuilder(Math.Max(0, length));
        for (int i = 0; i < length; i++) text.Append((char)('0' + Rand.Range(0, 10)));
        return text.ToString();
    }

    /// <summary>
    /// A number abbreviated by powers of 1000 ("1.23K", "1000K", "1AA"): below 1000 with no decimals, above with up to
    /// <paramref name="decimalPlaces"/> (halves to the even neighbour), in the invariant culture's general format.
    /// </summary>
    public static string ConvertToSymbol(double data, int decimalPlaces)
    {
        if (!double.IsFinite(data)) return data.ToString(CultureInfo.InvariantCulture);
        int i = 0;
        double scale = 1;
        double magnitude = Math.Abs(data);
        while (i < numberSymbols.Length - 1 && magnitude >= scale * 1000)
        {
            scale *= 1000;
            i++;
        }
        int places = data < 1000 ? 0 : Math.Clamp(decimalPlaces, 0, 15);
        double value = Math.Round(data / scale, places, MidpointRounding.ToEven);
        return value.ToString(CultureInfo.InvariantCulture) + numberSymbols[i];
    }

    /// <summary>
    /// Calls <paramref name="call"/> after <paramref name="time"/> seconds (real ones with <paramref name="unscale"/>,
    /// else game time), on a routine of <paramref name="behaviour"/>: the call is dropped if its object is deactivated or
    /// destroyed first.
    /// </summary>
    public static Routine? DelayInvoke(Component? behaviour, float time, Action? call, bool unscale)
    {
        if (!behaviour.Exists()) return null;
        return behaviour!.StartRoutine(Delayed(time, call, unscale));
    }

    private static IEnumerator Delayed(float time, Action? call, bool unscale)
    {
        yield return unscale ? Wait.RealSeconds(time) : Wait.Seconds(time);
        call?.Invoke();
        yield return Wait.Frame;
    }
}
