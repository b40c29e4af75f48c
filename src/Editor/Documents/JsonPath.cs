namespace Editor.Documents;

/// <summary>
/// Places inside a level file written as the content check writes them: keys joined by dots and
/// list places in brackets ("floors[0].spots[1].enemies[0].position[2]", "tower.floorHeight").
/// </summary>
public static class JsonPath
{
    private readonly record struct Step(string? Key, int Index);

    private static List<Step> Steps(string path)
    {
        var steps = new List<Step>();
        int i = 0;
        while (i < path.Length)
        {
            if (path[i] == '.') { i++; continue; }
            if (path[i] == '[')
            {
                int close = path.IndexOf(']', i);
                steps.Add(new Step(null, int.Parse(path[(i + 1)..close], System.Globalization.CultureInfo.InvariantCulture)));
                i = close + 1;
                continue;
            }
            int end = i;
            while (end < path.Length && path[end] is not ('.' or '[')) end++;
            steps.Add(new Step(path[i..end], -1));
            i = end;
        }
        return steps;
    }

    public static JsonValue? Get(JsonValue root, string path)
    {
        JsonValue? at = root;
        foreach (var s in Steps(path))
        {
            at = s.Key != null
                ? (at as JsonObject)?[s.Key]
                : at is JsonArray a && s.Index >= 0 && s.Index < a.Count ? a[s.Index] : null;
            if (at == null) return null;
        }
        return at;
    }

    /// <summary>
    /// Sets the value at <paramref name="path"/>; objects missing on the way are made (a new key
    /// goes at the end of its object, where the shipped files keep their optional keys). A list
    /// place must already be there. False when the path leads through something else.
    /// </summary>
    public static bool Set(JsonValue root, string path, JsonValue value)
    {
        var steps = Steps(path);
        JsonValue at = root;
        for (int k = 0; k < steps.Count; k++)
        {
            var s = steps[k];
            bool last = k == steps.Count - 1;
            if (s.Key != null)
            {
                if (at is not JsonObject o) return false;
                if (last) { o.Set(s.Key, value); return true; }
                var next = o[s.Key];
                if (next == null) o.Set(s.Key, next = steps[k + 1].Key != null ? new JsonObject() : new JsonArray());
                at = next;
            }
            else
            {
                if (at is not JsonArray a || s.Index < 0 || s.Index >= a.Count) return false;
                if (last) { a[s.Index] = value; return true; }
                at = a[s.Index];
            }
        }
        return false;
    }

    /// <summary>The piece of a level a content problem's place is about (the deepest floor, spot, guard, prop or boss it names).</summary>
    public static ItemRef ItemOf(string place)
    {
        var steps = Steps(place);
        if (steps.Count < 2 || steps[0].Key != "floors" || steps[1].Key != null) return ItemRef.Level;
        int floor = steps[1].Index;
        if (steps.Count >= 4 && steps[2].Key == "spots" && steps[3].Key == null)
        {
            int spot = steps[3].Index;
            if (steps.Count >= 6 && steps[4].Key == "enemies" && steps[5].Key == null) return ItemRef.OfGuard(floor, spot, steps[5].Index);
            return ItemRef.OfSpot(floor, spot);
        }
        if (steps.Count >= 4 && steps[2].Key == "props" && steps[3].Key == null) return ItemRef.OfProp(floor, steps[3].Index);
        if (steps.Count >= 3 && steps[2].Key == "bossFight") return ItemRef.OfBoss(floor);
        return ItemRef.OfFloor(floor);
    }
}
