namespace ZQ.Network;

/// <summary>How a failure of the network client is handled: retried, routed to a title's handler list, or none.</summary>
/// <remarks>A server result code's ten-thousands digit is its level, so values above 9 (and below 0) occur without a name.</remarks>
public enum ErrorLevel
{
    None = 0,
    Warning = 1,
    Critical = 2,
    Others = 3,
    ClientUpdate = 4,
    Maintenance = 5,
    Ban = 6,
    Inquiry = 7,
    BreakSharedKey = 8,
    AccountNotFound = 9,
}
