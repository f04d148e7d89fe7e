namespace Engine;

public sealed partial class Runtime
{
    /// <summary>The first enabled camera on an active object tagged "MainCamera", else the first enabled camera at all.</summary>
    internal Camera? FindEnabledCamera()
    {
        Camera? any = null;
        var w = new ActiveWalk(this);
        try
        {
            while (w.Next(out var o))
            {
                var list = o.components;
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] is not Camera c || !c.enabled || c.destroyMarked) continue;
                    if (o.tag == "MainCamera") return c;
                    any ??= c;
                }
            }
            return any;
        }
        finally { w.Done(); }
    }
}
