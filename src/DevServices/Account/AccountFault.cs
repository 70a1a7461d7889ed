namespace DevServices.Account;

/// <summary>The parts of the account service a fault switch can break.</summary>
public enum AccountEndpoint { Profile, Ticket, Login, Feedback }

/// <summary>How a switched endpoint misbehaves.</summary>
public enum AccountFault
{
    None,
    /// <summary>HTTP 500 with an error text.</summary>
    ServerError,
    /// <summary>The request is taken and never answered.</summary>
    NoAnswer,
    /// <summary>200 with a body that is no JSON.</summary>
    MalformedJson,
    /// <summary>
    /// The service's own refusal: a login answered with a code that is not success, a profile
    /// without a passport address, a ticket or a feedback request with an error code.
    /// </summary>
    Rejected,
}
