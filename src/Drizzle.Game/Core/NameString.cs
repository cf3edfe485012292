namespace ParameterName;

/// <summary>The display names handed out to rivals, in draw order.</summary>
public static class NameString
{
    public static readonly string[] name =
    [
        "James", "John", "Robert", "Michael", "William", "David", "Richard", "Charles", "Joseph", "Thomas",
        "Mary", "Patricia", "Linda", "Barbara", "Elizabeth", "Jennifer", "Maria", "Susan", "Margaret", "Dorothy",
    ];
}
