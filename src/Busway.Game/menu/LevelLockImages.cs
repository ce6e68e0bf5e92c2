using System.Globalization;
using Busway.Platform.Core;

namespace Busway.Menu;

/// <summary>
/// On a level panel: when it first starts, reads its mode's saved progress, logs it as
/// "No: value" and removes the lock objects of the open levels. The element at index k of
/// <see cref="levels"/> is the lock over level k + 1; index 0 is never touched.
/// </summary>
public abstract class LevelLockImages : Component
{
    /// <summary>Lock objects by level: index k covers level k + 1; index 0 is unused and may be null.</summary>
    public GameObject?[] levels = [];

    /// <summary>The saved key of this panel's mode.</summary>
    protected abstract string Key { get; }

    protected sealed override void OnStarted()
    {
        var value = Prefs.GetInt(Key);
        App.Log("No: " + value.ToString(CultureInfo.InvariantCulture));
        unlock(value);
    }

    /// <summary>Deactivates the locks at indexes 1 to value − 1; the walk stops at the end of the array.</summary>
    private void unlock(int value)
    {
        for (var i = 1; i < value && i < levels.Length; i++)
        {
            levels[i]?.SetActive(false);
        }
    }
}
