using System.Reflection;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Rebound.Platform;

/// <summary>
/// Fills Aether's pool of spare contacts at level load. Aether makes a contact for every new pair of touching
/// boxes and keeps it for reuse once the pair parts, but the first time a pair meets (the ball reaching a wall it
/// had not touched yet) it makes a new one, in play. A contact taken from the pool is reset exactly as a new one
/// is made, so the simulation is the same either way. Aether keeps the pool to itself; it is reached here by
/// reflection, and if that ever fails the game plays on with Aether's own pooling and logs one line.
/// </summary>
internal static class AetherContactPool
{
    static readonly FieldInfo poolField = typeof(ContactManager).GetField("_contactPoolList", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly MethodInfo setNext = typeof(Contact).GetProperty(nameof(Contact.Next))?.GetSetMethod(true);
    static readonly ConstructorInfo make = typeof(Contact).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic,
        null, new[] { typeof(Fixture), typeof(int), typeof(Fixture), typeof(int) }, null);
    static bool failed;

    /// <summary>Tops the world's pool of spare contacts up to <paramref name="count"/>.</summary>
    internal static void Reserve(World world, int count)
    {
        if (failed) return;
        try
        {
            if (poolField == null || setNext == null || make == null) throw new MissingMemberException("Aether's contact pool is not where it was");
            var head = (ContactListHead)poolField.GetValue(world.ContactManager);
            int have = 0;
            for (var c = head.Next; c != null && c != head && have < count; c = c.Next) have++;
            var none = new object[] { null, 0, null, 0 };
            var link = new object[1];
            for (; have < count; have++)
            {
                var spare = (Contact)make.Invoke(none);
                link[0] = head.Next;
                setNext.Invoke(spare, link);
                link[0] = spare;
                setNext.Invoke(head, link);
            }
        }
        catch (Exception e)
        {
            failed = true;
            Debug.LogWarning($"physics: spare contacts can't be made ahead of play ({e.GetType().Name}: {e.Message}); new contacts are made as they come");
        }
    }
}
