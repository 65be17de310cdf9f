// Refreshes the dashboard's status line and report in place, on the timers the page names.
// Nothing is fetched from anywhere but this collector; the session cookie goes with each request.
(function () {
  'use strict';
  var body = document.body;
  var statusSeconds = parseInt(body.getAttribute('data-status-seconds'), 10) || 10;
  var reportSeconds = parseInt(body.getAttribute('data-report-seconds'), 10) || 30;

  function refresh(path, id) {
    return fetch(path, { credentials: 'same-origin', cache: 'no-store' }).then(function (response) {
      if (response.status === 401) {
        // The session ended (the maker key changed, or sign-out elsewhere): show the sign-in form.
        window.location.reload();
        return;
      }
      if (!response.ok) {
        return;
      }
      return response.text().then(function (html) {
        document.getElementById(id).innerHTML = html;
      });
    }).catch(function () {
      // The collector is restarting or unreachable: keep what is shown and try on the next tick.
    });
  }

  window.setInterval(function () { refresh('/dashboard/status', 'status'); }, statusSeconds * 1000);
  window.setInterval(function () { refresh('/dashboard/content', 'report'); }, reportSeconds * 1000);
}());
