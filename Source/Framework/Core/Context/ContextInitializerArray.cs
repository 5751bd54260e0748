/*
 * Keeps an ordered list of initializers and runs them one after another on Initialize, so a later
 * one can read sections an earlier one wrote. The constructor feeds its arguments through Add,
 * which holds the list's rules: no null, no nested array, no duplicate. The list is not emptied by
 * a run, so calling Initialize again runs the initializers again.
 */
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.Context;

/// <summary>Runs the game's context initializers in order; one that fails is logged and the rest still run.</summary>
public sealed class ContextInitializerArray : IContextInitializer
{
    private readonly List<IContextInitializer> _list = new();
    private readonly Logger _logger = Logger.Factory.Create(typeof(ContextInitializerArray));

    public ContextInitializerArray(params IContextInitializer[]? initializers)
    {
        if (initializers == null)
        {
            return;
        }

        foreach (var initializer in initializers)
        {
            Add(initializer);
        }
    }

    public int Count => _list.Count;

    public void Add(IContextInitializer contextInitializer)
    {
        ArgumentNullException.ThrowIfNull(contextInitializer);
        if (contextInitializer is ContextInitializerArray)
        {
            throw new NotSupportedException("Nested ContextInitializerArray is not supported.");
        }

        var name = contextInitializer.GetType().FullName;
        // Contains goes by Equals, so two separate instances of a class that does not override it
        // are both kept and both run.
        if (_list.Contains(contextInitializer))
        {
            _logger.Debug("Context initializer has been added already: " + name);
            return;
        }

        _logger.Debug("Adding new context initializer: " + name);
        _list.Add(contextInitializer);
    }

    public void Remove(IContextInitializer contextInitializer)
    {
        ArgumentNullException.ThrowIfNull(contextInitializer);
        var name = contextInitializer.GetType().FullName;
        if (_list.Remove(contextInitializer))
        {
            _logger.Debug("Context initializer removed from initialization list: " + name);
        }
        else
        {
            _logger.Debug("Context initializer is not found to be removed: " + name);
        }
    }

    public void Initialize()
    {
        if (_list.Count == 0)
        {
            _logger.Debug("No IContextInitializer instances found to be initialize.");
            return;
        }

        // The loop walks a copy, so an initializer may call Add or Remove here without breaking
        // the enumeration; such a change takes effect from the next run.
        foreach (var initializer in _list.ToArray())
        {
            var name = initializer.GetType().FullName;
            _logger.Debug("Initializing the ContextInitializer: " + name);
            try
            {
                initializer.Initialize();
            }
            catch (Exception e)
            {
                // Sections written before the exception stay in the store.
                _logger.Error("Context initializing has been failed with an exception: " + name, e);
            }
        }
    }
}
