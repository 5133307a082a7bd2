namespace Varnel.Engine.Jobs;

/// <summary>A worker job: a value record holding its inputs and one operation that does the work.</summary>
public interface IJob
{
    void Execute();
}
