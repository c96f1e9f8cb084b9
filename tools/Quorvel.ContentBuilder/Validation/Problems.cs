namespace Quorvel.ContentBuilder.Validation;

/// <summary>Every problem found in one run, each naming its file (and line where there is one).</summary>
internal sealed class Problems
{
    private readonly List<string> _items = [];
    private readonly object _lock = new();

    public IReadOnlyList<string> Items
    {
        get
        {
            lock (_lock)
            {
                return _items.ToList();
            }
        }
    }

    public bool Any => Items.Count > 0;

    public void Add(string path, int line, string message)
    {
        lock (_lock)
        {
            _items.Add(line > 0 ? $"{path}:{line}: {message}" : $"{path}: {message}");
        }
    }

    public void AddRaw(string message)
    {
        lock (_lock)
        {
            _items.Add(message);
        }
    }
}
