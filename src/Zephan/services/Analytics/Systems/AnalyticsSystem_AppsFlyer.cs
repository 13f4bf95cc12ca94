/*
 * Holds the AppsFlyer settings and answers purchase validation requests after checking the
 * receipt's structure locally. A request enters through ValidateAndSendPurchaseEvent, is checked
 * by Validate with the help of CheckReceipt, and ends with its callback being invoked. Requests
 * that arrive during a check wait in a queue, which Validate empties one by one after each answer.
 * The tutorial and purchase event methods send nothing.
 */
using Platform;
using Platform.Json;

namespace TolvarEngine.Analytics
{
    /// <summary>Inert AppsFlyer provider. Its purchase validation checks the receipt's shape only and always
    /// answers; receipts hold purchase data and signatures, so their content is never logged.</summary>
    public class AnalyticsSystem_AppsFlyer : InertAnalyticsSystem
    {
        public const string LOG_TAG = "[AnalyticsSystem_AppsFlyer] ";
        public const string SAVE_KEY_CONVERSION_DATA = "AnFcAF_CD";

        public enum EReceiptValidationResult
        {
            NULL = 0,
            VALID = 1,
            INVALID = 2,
            ERROR = 3,
        }

        /// <summary>
        /// Keeps one call's arguments together with its callback, so that a queued request can be
        /// answered later exactly like a direct one.
        /// </summary>
        private sealed class ValidationRequest
        {
            public string _productID = string.Empty;
            public string _price = string.Empty;
            public string _currency = string.Empty;
            public string _receipt = string.Empty;
            public Action<EReceiptValidationResult>? _onResult;
        }

        private static Action<string>? s_onConversionDataReceived;

        [SerializeField] private string _appsFlyerKey = string.Empty;
        [SerializeField] private string _appleAppId = string.Empty;
        [SerializeField] private float _initWaitForConversionDataSecs = 0f;
        [SerializeField] private bool _setCustomUserID = false;
        [SerializeField] private bool _useReceiptValidation = false;
        [SerializeField] private string _googlePlayLicenseKey = string.Empty;

        [NonSerialized] private PrefsValue<string> _conversionData = new(SAVE_KEY_CONVERSION_DATA, StoredSettings.GetString, StoredSettings.SetString, string.Empty, true);
        [NonSerialized] private readonly Queue<ValidationRequest> _validationQueue = new();
        /// <summary>
        /// True only while Validate is checking a receipt; it is already false again when the
        /// callback runs.
        /// </summary>
        [NonSerialized] private bool _isValidating;

        static AnalyticsSystem_AppsFlyer()
        {
            // The subscriber list is static and would outlive a reset, keeping listeners from
            // before it alive.
            Engine.Resetting += () => s_onConversionDataReceived = null;
        }

        public static event Action<string> _OnConversionDataReceived
        {
            add => s_onConversionDataReceived += value;
            remove => s_onConversionDataReceived -= value;
        }

        public override string _pSystemID => "AppsFlyer";

        public override EGlobalDataHandling _pGlobalDataHandling => EGlobalDataHandling.NONE;

        public string _pConversionData => _conversionData._pValue;

        public float _pInitWaitForConversionDataSecs => _initWaitForConversionDataSecs;

        public bool _pSetCustomUserID => _setCustomUserID;

        public bool _pUseReceiptValidation => _useReceiptValidation;

        public void SendTutorialCompleteEvent()
        {
        }

        public void SendPurchaseEvent(string productID, string price, string currency)
        {
        }

        /// <summary>
        /// Every request gets its answer through onResult, which may be null. When nothing is being
        /// checked, the callback runs before this method returns.
        /// </summary>
        public void ValidateAndSendPurchaseEvent(string productID, string price, string currency, string receipt, Action<EReceiptValidationResult>? onResult)
        {
            var request = new ValidationRequest { _productID = productID, _price = price, _currency = currency, _receipt = receipt, _onResult = onResult };
            if (_isValidating)
            {
                _validationQueue.Enqueue(request);
                return;
            }
            Validate(request);
        }

        private void Validate(ValidationRequest request)
        {
            _isValidating = true;
            string? problem = CheckReceipt(request._receipt);
            // A null problem means the structure passed. Both branches still lead to ERROR below,
            // so the caller cannot tell them apart; only the log can.
            if (problem != null)
            {
                Log.Error(LOG_TAG + "ValidateAndSendPurchaseEvent: " + problem);
            }
            else
            {
                // Validating with the service is not part of this program: the caller still gets an answer.
                Log.Warning(LOG_TAG + "ValidateAndSendPurchaseEvent: Receipt validation is not available: " + LogText.Escape(request._productID));
            }
            // Cleared before the callback, so a callback that submits another purchase has it
            // checked at once, nested in this call and ahead of the queued ones.
            _isValidating = false;
            request._onResult?.Invoke(EReceiptValidationResult.ERROR);
            // Takes the oldest request; the nested Validate call then takes the next, so the queue
            // drains in order of arrival.
            if (_validationQueue.Count > 0)
            {
                Validate(_validationQueue.Dequeue());
            }
        }

        /// <summary>
        /// Returns the first problem found, or null if there is none. The payload is JSON text
        /// inside a JSON string, hence the two parses. For example, {"Payload":"{}"} passes both
        /// parses and then stops at "Failed to find purchase data".
        /// </summary>
        private string? CheckReceipt(string receipt)
        {
            JsonData? root = null;
            try
            {
                root = receipt.LoadJson();
            }
            catch (System.Text.Json.JsonException)
            {
            }
            // Malformed text leaves root null after the catch, so it gets the same answer as valid
            // JSON that is not an object, such as [1].
            if (root == null || !root.IsObject)
            {
                return "Unexpected receipt JSON";
            }
            if (!root.TryGetStringChildValue("Payload", out var payloadText))
            {
                return "Failed to find payload data";
            }
            JsonData? payload = null;
            try
            {
                payload = payloadText.LoadJson();
            }
            catch (System.Text.Json.JsonException)
            {
            }
            if (payload == null || !payload.IsObject)
            {
                return "Unexpected payload JSON";
            }
            // Only the presence of the purchase data and the signature is tested; their values are
            // discarded.
            if (!payload.TryGetStringChildValue("json", out _))
            {
                return "Failed to find purchase data";
            }
            if (!payload.TryGetStringChildValue("signature", out _))
            {
                return "Failed to find signature";
            }
            if (string.IsNullOrEmpty(_googlePlayLicenseKey))
            {
                return "No Google Play License Key";
            }
            return null;
        }
    }
}
