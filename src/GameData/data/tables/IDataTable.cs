namespace QZ.Client.data.tables;

/// A table class seen through its record list, so one manager base serves every table.
public interface IDataTable<TData>
{
    List<TData> DataMap { get; }
}
